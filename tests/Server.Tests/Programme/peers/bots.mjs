// Viewers and contestants as real socket.io-client sockets, playing a programme the way the client does: log in,
// answer each question some time after it opens, resend until acknowledged, press a category when one is offered.
// Usage: node bots.mjs <url> <config as JSON>
//   config: {"password", "viewers": [names], "contestants": [numbers], "openMs", "spreadMs", "resendMs"}
// Prints {"type":"ready"} once all are logged in; on the line "report" (or "report N": once the first viewer has
// seen N match ends, or after 10 s) prints
//   {"type":"report","answers":[{"user","n","a","sentAt","openAt","acked"}],"ends":[StartEndGame payloads]}.
import { createRequire } from 'node:module';
import readline from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, configJson] = process.argv.slice(2);
const config = JSON.parse(configJson);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const now = () => performance.timeOrigin + performance.now();
const answers = [];
const ends = [];
let pending = config.viewers.length + config.contestants.length;

function teamOf(number) { return Math.floor((number - 1) / 4) + 1; }

function bot(user, contestant, index) {
  const socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false, timeout: 20000 });
  const credentials = { user: String(user), pass: config.password };
  let current = null;

  const resend = () => {
    if (!current || current.acked || current.closed) return;
    send();
    current.timer = setTimeout(resend, config.resendMs);
  };
  const send = () => {
    if (contestant) socket.emit('setAnswer', { ...credentials, a: current.a, t: '12.34', rc: 0, oc: 0 });
    else socket.emit('setAnswerV', { ...credentials, a: current.a, score: 0 });
  };

  let tries = 0;
  socket.on('connect', () => socket.emit('S_LoginF', credentials));
  socket.on('CLoginF', (reply) => {
    // "false" is also the answer of a server whose password hashing is full: a busy machine; ask again, as people do.
    if (reply.state === 'false' && ++tries < 20) {
      setTimeout(() => socket.emit('S_LoginF', credentials), 250);
      return;
    }
    if (reply.state !== (contestant ? 'p' : 'v')) {
      out({ type: 'failed', message: `${user} could not log in: ${JSON.stringify(reply)}` });
      process.exit(1);
    }
    if (--pending === 0) out({ type: 'ready' });
  });
  socket.on('quesp', () => {
    if (contestant) socket.emit('S_Squesp', { t: 1 + (user % 8) });
  });
  socket.on('StartInGame', (q) => {
    const team = contestant ? String(teamOf(user)) : '';
    const plays = contestant ? (String(q.np1) === team || String(q.np2) === team) : q.ve === 'true';
    if (!plays) return;
    // Right for most; every third viewer (by question) and the contestants of the even teams answer wrong.
    const wrong = contestant ? teamOf(user) % 2 === 0 : (index + q.nqm) % 3 === 0;
    const a = wrong ? (q.aq % 4) + 1 : q.aq;
    const openAt = now() + config.openMs;
    const entry = { user: String(user), n: q.n, a, openAt, sentAt: 0, acked: false, side: String(q.np1) === team ? 1 : 2 };
    answers.push(entry);
    current = entry;
    setTimeout(() => {
      entry.sentAt = now();
      resend();
    }, config.openMs + Math.random() * config.spreadMs);
  });
  socket.on('gav', () => { if (current) current.acked = true; });
  // "SndAnswer" names the side and the member; it acknowledges this contestant's own answer.
  socket.on('SndAnswer', (m) => {
    if (contestant && current && Number(m.p) === current.side && Number(m.np) === ((user - 1) % 4) + 1) current.acked = true;
  });
  socket.on('CheckAnswer', () => { if (current) current.closed = true; });
  socket.on('getanswer', (m) => {
    if (current && m.np === String(user) && !current.acked) send();
  });
  socket.on('StartEndGame', (e) => { if (index === 0 && !contestant) ends.push(e); });
  return socket;
}

const sockets = [
  ...config.viewers.map((name, i) => bot(name, false, i)),
  ...config.contestants.map((number, i) => bot(number, true, i)),
];

const report = () => out({ type: 'report', answers: answers.map(({ timer, closed, side, ...a }) => a), ends });

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const [word, count] = line.split(' ');
  if (word !== 'report') return;
  // The server's state can read "ended" a moment before its last events have reached every socket.
  const until = now() + 10000;
  const wait = () => (ends.length >= Number(count ?? 0) || now() > until ? report() : setTimeout(wait, 20));
  wait();
});
process.stdin.on('end', () => {
  sockets.forEach((s) => s.close());
  process.exit(0);
});
