// Real socket.io-client sockets through the cluster's proxy on one transport, never upgrading, that reconnect by
// themselves when dropped. The transport session's id names the node that holds it ("node2~...").
// Usage: node spread.mjs <url> <sockets> <polling|websocket> <certificate file the proxy's TLS is pinned to>
// Prints {"type":"connect","sid"} for every connect (first ones and reconnects), {"type":"disconnect","reason"},
// and {"type":"nodes","sids":[...]} with every connected socket's session id on the line "nodes"; ends when stdin closes.
import { createRequire } from 'node:module';
import { readFileSync } from 'node:fs';
import readline from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, countText, transport, certificate] = process.argv.slice(2);
const count = Number(countText);
const ca = readFileSync(certificate);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');

const sockets = [];
for (let i = 0; i < count; i++) {
  const socket = io(url, {
    transports: [transport],
    upgrade: false,
    forceNew: true,
    ca,
    reconnectionDelay: 100,
    reconnectionDelayMax: 200,
    randomizationFactor: 0,
  });
  socket.on('connect', () => out({ type: 'connect', sid: socket.io.engine.id }));
  socket.on('disconnect', (reason) => out({ type: 'disconnect', reason }));
  sockets.push(socket);
}

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  if (line === 'nodes') out({ type: 'nodes', sids: sockets.filter((s) => s.connected).map((s) => s.io.engine.id) });
});
process.stdin.on('end', () => process.exit(0));
