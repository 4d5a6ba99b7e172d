// Viewers that stay with a programme through a server restart, as the desktop client does: each logs in once, and
// after its connection drops reconnects by itself and does not log in again; it answers the server's "checkonline"
// with its credentials, answers every question inside its window and resends until "gav".
// Usage: node reconnect-storm.mjs <url> <sockets> <first index> <config as JSON>
//   config: {"password", "prefix" (user names are prefix + index), "openMs" (how long after "StartInGame" the window
//   opens on a client), "spreadMs" (answers spread over this much of the window), "resendMs"}
// Prints {"type":"ready"} once every socket is logged in, {"type":"reconnected","count"} each time every socket that
// dropped is connected again, and on the line "report" one line
//   {"type":"report","questions":{n: {"startedAt","sent","acked","trips":[ms],"revealAfterStartMs":[ms]}},"rejoins":[ms]}
// where a trip is from the first send of an answer to its "gav", and a rejoin from a reconnect to the first phase
// event that followed it.
import { createRequire } from 'node:module';
import readline from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, countText, firstText, configJson] = process.argv.slice(2);
const count = Number(countText);
const first = Number(firstText);
const config = JSON.parse(configJson);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const now = () => performance.timeOrigin + performance.now();
const phases = ['StartVSStart', 'quesp', 'StartLoadingStart', 'StartInGame', 'CheckAnswer', 'StartInGameEnd', 'StartVSEnd'];

const entries = [];
const rejoins = [];
let loggedIn = 0;
let dropped = 0;

function bot(index) {
  const user = config.prefix + (first + index);
  const credentials = { user, pass: config.password };
  const socket = io(url, {
    transports: ['websocket'],
    forceNew: true,
    reconnection: true,
    reconnectionDelay: 200,
    reconnectionDelayMax: 2000,
    randomizationFactor: 0.5,
    timeout: 20000,
  });
  const seen = new Map();
  let current = null;
  let loggedInOnce = false;
  let isDown = false;
  let reconnectedAt = 0;

  const send = () => socket.emit('setAnswerV', { ...credentials, a: current.a, score: 0 });
  const resend = () => {
    if (!current || current.ackAt || current.closed) return;
    if (socket.connected) send();
    current.timer = setTimeout(resend, config.resendMs);
  };

  socket.on('connect', () => {
    if (!loggedInOnce) {
      socket.emit('S_LoginF', credentials);
      return;
    }
    reconnectedAt = now();
    if (isDown) {
      isDown = false;
      if (--dropped === 0) out({ type: 'reconnected', count });
    }
  });
  socket.on('disconnect', () => {
    if (loggedInOnce && !isDown) {
      isDown = true;
      dropped++;
    }
  });
  socket.on('CLoginF', (reply) => {
    if (loggedInOnce) return;
    if (reply.state !== 'v') {
      // The server hashes on a bounded pool and answers "false" when it is full: ask again.
      setTimeout(() => socket.emit('S_LoginF', credentials), 100 + Math.random() * 400);
      return;
    }
    loggedInOnce = true;
    if (++loggedIn === count) out({ type: 'ready' });
  });
  socket.on('checkonline', () => { if (loggedInOnce) socket.emit('CHeckOnlineplayers', credentials); });
  for (const phase of phases)
    socket.on(phase, () => {
      if (reconnectedAt) {
        rejoins.push(now() - reconnectedAt);
        reconnectedAt = 0;
      }
    });
  socket.on('StartInGame', (q) => {
    if (q.ve !== 'true' && q.ve !== true) return;
    const known = seen.get(q.n);
    if (known) return; // the question again after a reconnect: the answer in hand is being resent
    const leftMs = q.tl !== undefined ? Number(q.tl) * 1000 : null;
    const opensIn = leftMs === null ? config.openMs : 0;
    const spread = leftMs === null ? config.spreadMs : Math.max(0, Math.min(config.spreadMs, leftMs - 500));
    const entry = { n: q.n, a: q.aq, startAt: now(), sentAt: 0, ackAt: 0, revealAt: 0, closed: false };
    seen.set(q.n, entry);
    entries.push(entry);
    current = entry;
    setTimeout(() => {
      entry.sentAt = now();
      resend();
    }, opensIn + Math.random() * spread);
  });
  socket.on('gav', () => { if (current && current.sentAt && !current.ackAt) current.ackAt = now(); });
  socket.on('CheckAnswer', () => {
    if (current && !current.revealAt) {
      current.revealAt = now();
      current.closed = true;
    }
  });
  return socket;
}

const sockets = [];
for (let i = 0; i < count; i++) sockets.push(bot(i));

function report() {
  const questions = {};
  for (const e of entries) {
    const q = (questions[e.n] ??= { startedAt: e.startAt, sent: 0, acked: 0, trips: [], revealAfterStartMs: [] });
    q.startedAt = Math.min(q.startedAt, e.startAt);
    if (e.sentAt) q.sent++;
    if (e.ackAt) {
      q.acked++;
      q.trips.push(e.ackAt - e.sentAt);
    }
    if (e.revealAt) q.revealAfterStartMs.push(e.revealAt - e.startAt);
  }
  out({ type: 'report', questions, rejoins });
}

readline.createInterface({ input: process.stdin }).on('line', (line) => { if (line === 'report') report(); });
process.stdin.on('end', () => {
  sockets.forEach((s) => s.close());
  process.exit(0);
});
