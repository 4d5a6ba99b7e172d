// A real socket.io-client for the account tests. Usage: node driver.mjs <url> [PEM file to trust for wss://].
// stdin: one JSON command per line, {"emit": name, "payload": obj};
// stdout: one JSON line per thing seen, {"event": name, "payload": obj} (and "connect" once connected).
import { createRequire } from 'node:module';
import fs from 'node:fs';
import readline from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const [url, caFile] = process.argv.slice(2);
const options = { transports: ['websocket'], reconnection: false };
if (caFile) options.ca = fs.readFileSync(caFile);
const socket = io(url, options);
socket.on('connect', () => out({ event: 'connect' }));
socket.on('connect_error', (e) => out({ event: 'connect_error', payload: String(e) }));
socket.onAny((event, payload) => out({ event, payload }));

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const command = JSON.parse(line);
  if (command.emit) socket.emit(command.emit, command.payload);
  if (command.close) { socket.close(); process.exit(0); }
});
process.stdin.on('end', () => { socket.close(); process.exit(0); });
