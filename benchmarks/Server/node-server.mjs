// The reference: the real Node socket.io server, driven like our server's bench host.
// Usage: node node-server.mjs [websocket|polling]: the one transport it serves.
// Prints {"type":"listening","port"}; reads JSON commands on stdin: broadcast, count, memory.
import { createRequire } from 'node:module';
import { createServer } from 'node:http';
import { PerformanceObserver } from 'node:perf_hooks';
import readline from 'node:readline';

const require = createRequire(new URL('../../tests/peers/package.json', import.meta.url));
const { Server } = require('socket.io');

const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const http = createServer();
const io = new Server(http, { transports: [process.argv[2] ?? 'websocket'], serveClient: false });
let answers = 0;
// Every collector pause, as ours reports its own.
let gcPauseMs = 0;
new PerformanceObserver((list) => list.getEntries().forEach((entry) => (gcPauseMs += entry.duration))).observe({ entryTypes: ['gc'] });

io.on('connection', (socket) => {
  socket.on('answer', (payload, ack) => {
    answers++;
    if (typeof ack === 'function') ack({ ok: true, q: payload?.q });
  });
});

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const command = JSON.parse(line);
  switch (command.op) {
    case 'broadcast':
      io.emit('q', { t: performance.timeOrigin + performance.now(), pad: 'x'.repeat(command.pad) });
      out({ type: 'broadcast' });
      break;
    case 'memory':
      // Run with --expose-gc: collected first, like ours, so what stays is what the connections hold.
      global.gc();
      out({ type: 'memory', rss: process.memoryUsage().rss, heap: process.memoryUsage().heapUsed, clients: io.engine.clientsCount });
      break;
    case 'count':
      out({ type: 'count', answers, clients: io.engine.clientsCount, gcPauseMs });
      break;
  }
});
process.stdin.on('end', () => process.exit(0));

http.listen(0, '127.0.0.1', () => out({ type: 'listening', port: http.address().port }));
