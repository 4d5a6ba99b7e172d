// A real socket.io-client driven over stdin/stdout, one JSON object per line.
// Usage: node client.mjs <url> [options as JSON]
import { createRequire } from 'node:module';
import readline from 'node:readline';

/**
 * Resolves modules from the folder of that package.json, so socket.io-client need not be installed
 * next to this script.
 */
const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const [url, optionsJson] = process.argv.slice(2);
/**
 * The caller's options are spread last and so override these defaults.
 */
const options = {
  transports: ['websocket'],
  reconnectionDelay: 100,
  reconnectionDelayMax: 300,
  ...JSON.parse(optionsJson || '{}'),
};
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');

const socket = io(url, options);
socket.on('connect', () => out({ type: 'connect', id: socket.id, transport: socket.io.engine.transport.name }));
socket.on('disconnect', (reason) => out({ type: 'disconnect', reason }));
socket.on('connect_error', (error) => out({ type: 'connect_error', message: error.message }));
socket.io.on('open', () => {
  out({ type: 'open', transport: socket.io.engine.transport.name });
  socket.io.engine.on('ping', () => out({ type: 'ping' }));
});
socket.onAny((event, ...args) => {
  const last = args[args.length - 1];
  if (typeof last === 'function') {
    args.pop();
    last({ echo: args });
  }
  out({ type: 'event', event, args });
});

readline.createInterface({ input: process.stdin }).on('line', async (line) => {
  const command = JSON.parse(line);
  switch (command.op) {
    case 'emit':
      socket.emit(command.event, ...command.args);
      break;
    case 'emitMany':
      for (let i = 0; i < command.count; i++) socket.emit(command.event, { i });
      break;
    case 'emitAck':
      try {
        const answer = await socket.timeout(10000).emitWithAck(command.event, ...command.args);
        out({ type: 'ack', args: [answer ?? null], transport: socket.io.engine.transport.name });
      } catch {
        out({ type: 'ack_timeout' });
      }
      break;
    case 'emitBinary':
      socket.emit(command.event, Buffer.from(command.base64, 'base64'));
      break;
    case 'close':
      socket.close();
      break;
  }
});
process.stdin.on('end', () => process.exit(0));
