// A real socket.io server driven over stdin/stdout lines, for the client channel's tests.
// argv: <port> [--tls CERT.pem KEY.pem] [--ping INTERVAL_MS TIMEOUT_MS]
//   port 0 = any free port. Prints "listening <port>" once bound to 127.0.0.1.
// Stdin commands:   emit <event> [json]         to every connected socket
//                   emit-size <event> <bytes>   one event whose payload {"s":"xx.."} is that many bytes long
//                   on-connect <event> [json]   emitted to each socket as soon as it connects
//                   burst <event> <n> [json]    n events to every socket; payloads json, or {"i":0} .. {"i":n-1}
//                   fault bad-open [n]          the next (n) WebSockets get an open packet that is not JSON
//                   fault close-before-ack [n]  the next (n) sockets are closed before their connect is acknowledged
//                   fault clear                 no more faults
//                   stall <ms>                  blocks the server for that long: no pings, no answers
//                   close                       closes every connection's transport (a WebSocket close frame)
//                   disconnect                  disconnects every socket from the server side ("41")
//                   count                       prints "count <n>": how many sockets are connected now
//                   exit
// Stdout reports:   connected | disconnected | faulted <kind> | count <n> | event <json {"event","args","escaped"}>
import { createRequire } from 'node:module';
import { createServer as createHttp } from 'node:http';
import { createServer as createHttps } from 'node:https';
import { readFileSync } from 'node:fs';
import { createInterface } from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { Server } = require('socket.io');
const { WebSocketServer } = require('ws');

const argv = process.argv.slice(2);
const port = Number(argv[0] ?? 0);
const option = (name, count) => {
  const at = argv.indexOf(name);
  return at < 0 ? null : argv.slice(at + 1, at + 1 + count);
};
const tls = option('--tls', 2);
const ping = option('--ping', 2);

const http = tls ? createHttps({ cert: readFileSync(tls[0]), key: readFileSync(tls[1]) }) : createHttp();
const io = new Server(http, {
  transports: ['websocket'],
  ...(ping ? { pingInterval: Number(ping[0]), pingTimeout: Number(ping[1]) } : {}),
});
const onConnect = [];
const faults = [];
const say = (line) => process.stdout.write(line + '\n');

// A WebSocket that the engine never sees, for faults the engine itself would never commit.
const raw = new WebSocketServer({ noServer: true });
const engineUpgrade = http.listeners('upgrade');
http.removeAllListeners('upgrade');
http.on('upgrade', (req, socket, head) => {
  if (faults[0] === 'bad-open') {
    faults.shift();
    raw.handleUpgrade(req, socket, head, (ws) => {
      ws.send('0{"sid":');
      say('faulted bad-open');
    });
    return;
  }
  for (const listener of engineUpgrade) listener.call(http, req, socket, head);
});

io.use((socket, next) => {
  if (faults[0] !== 'close-before-ack') return next();
  faults.shift();
  socket.conn.close();
  say('faulted close-before-ack');
});

io.on('connection', (socket) => {
  for (const [name, args] of onConnect) socket.emit(name, ...args);
  say('connected');
  // The raw frame shows whether non-ASCII text came as UTF-8 or as \u escapes.
  const frames = [];
  socket.conn.on('packet', (p) => { if (p.type === 'message') frames.push(String(p.data)); });
  socket.onAny((event, ...args) => {
    const frame = frames.shift() ?? '';
    say('event ' + JSON.stringify({ event, args, escaped: /\\u[0-9a-fA-F]{4}/.test(frame) }));
  });
  socket.on('disconnect', () => say('disconnected'));
});

const parse = (rest) => {
  const space = rest.indexOf(' ');
  return space < 0 ? [rest, []] : [rest.slice(0, space), [JSON.parse(rest.slice(space + 1))]];
};

createInterface({ input: process.stdin }).on('line', (line) => {
  const words = line.split(' ');
  if (line.startsWith('emit ')) { const [n, a] = parse(line.slice(5)); io.emit(n, ...a); }
  else if (words[0] === 'emit-size') {
    // {"s":""} is 8 bytes of the JSON text; the string fills the rest.
    io.emit(words[1], { s: 'x'.repeat(Math.max(0, Number(words[2]) - 8)) });
  }
  else if (words[0] === 'burst') {
    const payload = words.length > 3 ? JSON.parse(words.slice(3).join(' ')) : null;
    for (let i = 0; i < Number(words[2]); i++) io.emit(words[1], payload ?? { i });
  }
  else if (line.startsWith('on-connect ')) onConnect.push(parse(line.slice(11)));
  else if (line === 'fault clear') faults.length = 0;
  else if (words[0] === 'fault') for (let i = 0; i < Number(words[2] ?? 1); i++) faults.push(words[1]);
  else if (words[0] === 'stall') { const end = Date.now() + Number(words[1]); while (Date.now() < end); }
  else if (line === 'close') for (const s of io.sockets.sockets.values()) s.conn.close();
  else if (line === 'disconnect') io.disconnectSockets(true);
  else if (line === 'count') say('count ' + io.sockets.sockets.size);
  else if (line === 'exit') process.exit(0);
}).on('close', () => process.exit(0));

http.listen(port, '127.0.0.1', () => say('listening ' + http.address().port));
