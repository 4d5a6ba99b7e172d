// Simulated viewers: many real socket.io-client sockets in one process.
// Usage: node load.mjs <url> <sockets> <first global index> <total sockets> [websocket|polling] [local address]
// (the local address, such as 127.0.0.3, is the one the sockets connect from: a source address has about 28,000 ports)
// Prints {"type":"ready"} once every socket has joined; then reads commands on stdin:
//   {"op":"expect","round"}: answers {"type":"expecting"}, then reports {"type":"got","round","received"}
//     once every socket has the round's event (or 10 s have passed)
//   {"op":"latencies"}: reports and clears the delivery latencies in ms
//   {"op":"answers","window","answering"}: the sockets whose global index is below "answering" answer once, spread
//     over the window; reports how many answered, acks, losses and round trips
import { createRequire } from 'node:module';
import readline from 'node:readline';

const require = createRequire(new URL('../../tests/peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, countText, firstText, totalText, transport = 'websocket', localAddress] = process.argv.slice(2);
const count = Number(countText);
const first = Number(firstText);
const total = Number(totalText);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const now = () => performance.timeOrigin + performance.now();

const sockets = [];
let latencies = [];
let received = 0;
let waiting = null;

function onQuestion(payload) {
  latencies.push(now() - payload.t);
  received++;
  if (waiting && received >= count) finishRound();
}

function finishRound() {
  clearTimeout(waiting.timer);
  out({ type: 'got', round: waiting.round, received });
  waiting = null;
}

async function connectAll() {
  const batch = 100;
  for (let start = 0; start < count; start += batch) {
    const joins = [];
    for (let i = start; i < Math.min(count, start + batch); i++) {
      const socket = io(url, { transports: [transport], forceNew: true, reconnection: false, timeout: 20000, localAddress });
      socket.on('q', onQuestion);
      sockets.push(socket);
      joins.push(new Promise((resolve, reject) => {
        socket.once('connect', resolve);
        socket.once('connect_error', reject);
      }));
    }
    await Promise.all(joins);
  }
  out({ type: 'ready' });
}

function answerAll(window, answering) {
  let acked = 0;
  let lost = 0;
  const trips = [];
  const mine = Math.max(0, Math.min(count, answering - first));
  const report = () => {
    if (acked + lost === mine) out({ type: 'answers', sent: mine, acked, lost, trips });
  };
  report();
  sockets.slice(0, mine).forEach((socket, i) => {
    // Global spread: sockets of all processes interleave evenly across the window.
    const offset = ((first + i) / answering) * window;
    setTimeout(() => {
      const sent = performance.now();
      socket.timeout(10000).emit('answer', { q: 1, a: (first + i) % 4 }, (error) => {
        if (error) lost++;
        else {
          acked++;
          trips.push(performance.now() - sent);
        }
        report();
      });
    }, offset);
  });
}

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const command = JSON.parse(line);
  switch (command.op) {
    case 'expect':
      received = 0;
      waiting = { round: command.round, timer: setTimeout(finishRound, 10000) };
      out({ type: 'expecting', round: command.round });
      break;
    case 'latencies':
      out({ type: 'latencies', values: latencies });
      latencies = [];
      break;
    case 'answers':
      answerAll(command.window, command.answering ?? total);
      break;
  }
});
process.stdin.on('end', () => {
  sockets.forEach((s) => s.close());
  process.exit(0);
});

connectAll().catch((error) => {
  out({ type: 'failed', message: String(error?.message ?? error) });
  process.exit(1);
});
