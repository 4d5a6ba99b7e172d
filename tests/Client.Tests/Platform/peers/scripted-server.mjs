// A real socket.io server driven over stdin/stdout lines, for the client channel's tests.
// argv[2]: port (0 = any free port). Prints "listening <port>" once bound to 127.0.0.1.
// Stdin commands:   emit <event> [json]         to every connected socket
//                   on-connect <event> [json]   emitted to each socket as soon as it connects
//                   burst <event> <n>           n events to every socket, payloads {"i":0} .. {"i":n-1}
//                   exit
// Stdout reports:   connected | disconnected | event <json {"event","args","escaped"}>
import { createRequire } from 'node:module';
import { createServer } from 'node:http';
import { createInterface } from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { Server } = require('socket.io');

const port = Number(process.argv[2] ?? 0);
const http = createServer();
const io = new Server(http, { transports: ['websocket'] });
const onConnect = [];
const say = (line) => process.stdout.write(line + '\n');

io.on('connection', (socket) => {
  for (const [name, args] of onConnect) socket.emit(name, ...args);
  say('connected');
  // The raw frame shows whether non-ASCII text came as UTF-8 or as \u escapes.
  const raw = [];
  socket.conn.on('packet', (p) => { if (p.type === 'message') raw.push(String(p.data)); });
  socket.onAny((event, ...args) => {
    const frame = raw.shift() ?? '';
    say('event ' + JSON.stringify({ event, args, escaped: /\\u[0-9a-fA-F]{4}/.test(frame) }));
  });
  socket.on('disconnect', () => say('disconnected'));
});

const parse = (rest) => {
  const space = rest.indexOf(' ');
  return space < 0 ? [rest, []] : [rest.slice(0, space), [JSON.parse(rest.slice(space + 1))]];
};

createInterface({ input: process.stdin }).on('line', (line) => {
  if (line.startsWith('emit ')) { const [n, a] = parse(line.slice(5)); io.emit(n, ...a); }
  else if (line.startsWith('burst ')) {
    const [, name, n] = line.split(' ');
    for (let i = 0; i < Number(n); i++) io.emit(name, { i });
  }
  else if (line.startsWith('on-connect ')) onConnect.push(parse(line.slice(11)));
  else if (line === 'exit') process.exit(0);
}).on('close', () => process.exit(0));

http.listen(port, '127.0.0.1', () => say('listening ' + http.address().port));
