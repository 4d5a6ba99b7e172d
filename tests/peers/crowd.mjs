// Many real socket.io-client sockets that reconnect at once when dropped, as clients do when their server restarts.
// Usage: node crowd.mjs <url> <sockets>
// Prints {"type":"all"} once every socket has connected, then {"type":"connect"} and {"type":"disconnect"} as they
// come; ends when stdin closes.
import { createRequire } from 'node:module';

const require = createRequire(new URL('./package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, countText] = process.argv.slice(2);
const count = Number(countText);
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');

let connected = 0;
for (let i = 0; i < count; i++) {
  const socket = io(url, {
    transports: ['websocket'],
    forceNew: true,
    reconnectionDelay: 1,
    reconnectionDelayMax: 1,
    randomizationFactor: 0,
  });
  socket.on('connect', () => {
    out({ type: 'connect' });
    if (++connected === count) out({ type: 'all' });
  });
  socket.on('disconnect', (reason) => out({ type: 'disconnect', reason }));
}
process.stdin.resume();
process.stdin.on('end', () => process.exit(0));
