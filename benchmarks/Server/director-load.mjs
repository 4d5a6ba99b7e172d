// Viewers of a real programme: many socket.io-client sockets in one process, each logged in as its own account,
// answering every question through the server's director ("setAnswerV", acknowledged by "gav").
// Usage: node director-load.mjs <url> <sockets> <first global index> <total sockets> <config as JSON> [local address]
//   config: {"password", "openMs" (when the window may open after "StartInGame"), "windows" (the spread of answers in ms,
//   for each question in turn; the last goes on for the questions after)}
// Prints {"type":"ready"} once every socket is logged in; after each question, once every answer is acknowledged
// or 10 s have passed, {"type":"pass","n","sent","repeats" (the question's event come again),"acked","trips":[ms],"sends":[first, last],"gavs":[first, last]}, the
// last two on the machine's clock in ms (null when there were none), so that the processes' spans can be joined.
import { createRequire } from 'node:module';

const require = createRequire(new URL('../../tests/peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, countText, firstText, totalText, configJson, localAddress] = process.argv.slice(2);
const count = Number(countText);
const first = Number(firstText);
const total = Number(totalText);
const config = JSON.parse(configJson);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');

let pass = null;
let questions = 0;

function finish() {
  if (!pass) return;
  clearTimeout(pass.timer);
  out({ type: 'pass', n: pass.n, sent: pass.sent, repeats: pass.repeats, acked: pass.trips.length, trips: pass.trips, sends: pass.sends, gavs: pass.gavs });
  pass = null;
}

function widen(span, at) {
  if (span[0] === null) span[0] = at;
  span[1] = at;
}

function user(i) { return 'bench' + (first + i); }

async function connectAll() {
  const sockets = [];
  const batch = 100;
  for (let start = 0; start < count; start += batch) {
    const logins = [];
    for (let i = start; i < Math.min(count, start + batch); i++) {
      const socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false, timeout: 20000, localAddress });
      const credentials = { user: user(i), pass: config.password };
      sockets.push(socket);
      logins.push(new Promise((resolve, reject) => {
        socket.once('connect_error', reject);
        // The server hashes passwords on a bounded pool and says "false" when it is full: ask again.
        socket.on('CLoginF', (reply) => {
          if (reply.state === 'v') resolve();
          else setTimeout(() => socket.emit('S_LoginF', credentials), 100);
        });
        socket.once('connect', () => socket.emit('S_LoginF', credentials));
      }));
      let sentAt = 0;
      let question = null;
      socket.on('StartInGame', (q) => {
        if (q.ve !== 'true') return;
        // The same question again (a node that took over sends the phase in progress once more): answered once.
        if (question === q.n) {
          if (pass && pass.n === q.n) pass.repeats++;
          return;
        }
        if (!pass || pass.n !== q.n) {
          finish();
          pass = { n: q.n, sent: 0, repeats: 0, trips: [], sends: [null, null], gavs: [null, null], timer: null, window: config.windows[Math.min(questions, config.windows.length - 1)] };
          questions++;
        }
        question = q.n;
        // Global spread: the sockets of all processes answer evenly across the window.
        const offset = config.openMs + ((first + i) / total) * pass.window;
        setTimeout(() => {
          if (!pass || pass.n !== q.n) return;
          sentAt = performance.now();
          widen(pass.sends, performance.timeOrigin + sentAt);
          pass.sent++;
          socket.emit('setAnswerV', { ...credentials, a: q.aq, score: 0 });
          if (pass.sent === count) pass.timer = setTimeout(finish, 10000);
        }, offset);
      });
      socket.on('gav', () => {
        if (!pass || question !== pass.n || sentAt === 0) return;
        const now = performance.now();
        pass.trips.push(now - sentAt);
        widen(pass.gavs, performance.timeOrigin + now);
        sentAt = 0;
        if (pass.trips.length === count) finish();
      });
    }
    await Promise.all(logins);
  }
  out({ type: 'ready' });
  return sockets;
}

const sockets = await connectAll().catch((error) => {
  out({ type: 'failed', message: String(error?.message ?? error) });
  process.exit(1);
});
process.stdin.on('data', () => {});
process.stdin.on('end', () => {
  sockets.forEach((s) => s.close());
  process.exit(0);
});
