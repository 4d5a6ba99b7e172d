// A flood of "getrank" with one viewer's right password and a healthy login measured while it runs.
// Usage: node getrank-flood.mjs <url> <flood sockets> <flood user> <healthy users, comma-separated> <password> <flood ms>
// Every flood socket sends "getrank" and sends it again as soon as "checkrank" comes back. Once all of them flood,
// each healthy user in turn opens a fresh socket and logs in, its password not yet verified (a slow check). Prints one JSON line at the end:
// {"loginMs": [...], "loginStates": [...], "ranks": {rank: count}}.
import { createRequire } from 'node:module';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, floodText, floodUser, healthyText, password, floodMsText] = process.argv.slice(2);
const options = { transports: ['websocket'], reconnection: false, timeout: 60000, forceNew: true };
const now = () => performance.now();
const ranks = {};
let flooding = true;

function connect() {
  return new Promise((resolve, reject) => {
    const socket = io(url, options);
    socket.once('connect', () => resolve(socket));
    socket.once('connect_error', reject);
  });
}

const credentials = { user: floodUser, pass: password };
const sockets = await Promise.all(Array.from({ length: Number(floodText) }, async () => {
  const socket = await connect();
  socket.on('checkrank', (reply) => {
    ranks[reply.r] = (ranks[reply.r] ?? 0) + 1;
    if (flooding) socket.emit('getrank', credentials);
  });
  socket.emit('getrank', credentials);
  return socket;
}));
const started = now();
await new Promise((r) => setTimeout(r, 1000));

const loginMs = [], loginStates = [];
for (const healthyUser of healthyText.split(',')) {
  const socket = await connect();
  const asked = now();
  const reply = await new Promise((resolve) => {
    socket.once('CLoginF', resolve);
    socket.emit('S_LoginF', { user: healthyUser, pass: password });
  });
  loginMs.push(Math.round(now() - asked));
  loginStates.push(reply.state);
  socket.close();
  await new Promise((r) => setTimeout(r, 300));
}
const left = Number(floodMsText) - (now() - started);
if (left > 0) await new Promise((r) => setTimeout(r, left));
flooding = false;
process.stdout.write(JSON.stringify({ loginMs, loginStates, ranks }) + '\n');
for (const socket of sockets) socket.close();
process.exit(0);
