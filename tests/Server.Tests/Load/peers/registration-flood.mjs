// A registration flood from one address and a healthy user measured while it runs.
// Usage: node registration-flood.mjs <url> <flood sockets> <taken user> <healthy user> <password> <probes> [ca file]
// Every flood socket sends "S_RF" with a taken user name and sends it again as soon as "CRegF" comes back. Once all
// of them flood, each probe opens a fresh socket and logs in as the healthy user. Prints one JSON line at the end:
// {"connectMs": [...], "loginMs": [...], "loginStates": [...], "floodReplies": {state: count}}.
import { createRequire } from 'node:module';
import fs from 'node:fs';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, floodText, takenUser, healthyUser, password, probesText, caFile] = process.argv.slice(2);
const flood = Number(floodText);
const probes = Number(probesText);
const options = { transports: ['websocket'], reconnection: false, timeout: 60000, forceNew: true };
if (caFile) options.ca = fs.readFileSync(caFile);
const now = () => performance.now();

const floodReplies = {};
const registration = {
  user: takenUser, pass: password, real: 'مستخدم', country: '3', tell: '0500000000', email: 'flood@example.com', privacy: 'true',
};

function connect() {
  return new Promise((resolve, reject) => {
    const socket = io(url, options);
    socket.once('connect', () => resolve(socket));
    socket.once('connect_error', reject);
  });
}

const sockets = await Promise.all(Array.from({ length: flood }, async () => {
  const socket = await connect();
  socket.on('CRegF', (reply) => {
    floodReplies[reply.state] = (floodReplies[reply.state] ?? 0) + 1;
    socket.emit('S_RF', registration);
  });
  socket.emit('S_RF', registration);
  return socket;
}));
await new Promise((r) => setTimeout(r, 3000));

const connectMs = [], loginMs = [], loginStates = [];
for (let i = 0; i < probes; i++) {
  const started = now();
  const socket = await connect();
  connectMs.push(Math.round(now() - started));
  const asked = now();
  const reply = await new Promise((resolve) => {
    socket.once('CLoginF', resolve);
    socket.emit('S_LoginF', { user: healthyUser, pass: password });
  });
  loginMs.push(Math.round(now() - asked));
  loginStates.push(reply.state);
  socket.close();
  await new Promise((r) => setTimeout(r, 500));
}
process.stdout.write(JSON.stringify({ connectMs, loginMs, loginStates, floodReplies }) + '\n');
for (const socket of sockets) socket.close();
process.exit(0);
