// Viewers and contestants spread over several nodes as real socket.io-client sockets. Each logs in on its node,
// answers each question some time after it opens and resends until acknowledged. A bot whose node goes away
// connects to the next node, logs in again and resends what was not acknowledged.
// Usage: node node-bots.mjs <config as JSON>
//   config: {"urls": [realtime URLs], "password", "viewers": [names], "contestants": [numbers], "openMs", "spreadMs", "resendMs",
//            "ca": certificate file a TLS proxy is pinned to (optional), "polling": every other bot on long-polling (optional),
//            "scripted": each bot answers at a fixed share of spreadMs by its place, not at random (optional)}
// Prints {"type":"ready"} once all are logged in; on the line "report" prints
//   {"type":"report","bots":[{"user","node","moved","phases":[[event, key]]}],
//    "answers":[{"user","n","m","nqm","sq","a","acked","node","revealed","shownAt","sentAt","ackedAt","sends","transport","via"}]}:
//   "m" the match, "nqm" the question in it, "sq" its points, "revealed" a contestant's answer as the reveal showed it;
//   "shownAt", "sentAt" and "ackedAt" when its question came, when it was first sent and first acknowledged (ms since
//   1970), "sends" how many times it was sent, "transport" the bot's, "via" the node that acknowledged it (from its
//   transport session's id).
import { createRequire } from 'node:module';
import { readFileSync } from 'node:fs';
import readline from 'node:readline';

const require = createRequire(new URL('../../../peers/package.json', import.meta.url));
const { io } = require('socket.io-client');

const config = JSON.parse(process.argv[2]);
const ca = config.ca ? readFileSync(config.ca) : undefined;
const out = (message) => process.stdout.write(JSON.stringify(message) + '\n');
const answers = [];
const bots = [];
let pending = config.viewers.length + config.contestants.length;

const teamOf = (number) => Math.floor((number - 1) / 4) + 1;
// The events that mark a phase, with what tells one of its kind from the next.
const phaseKeys = {
  StartVSStart: (p) => `match`,
  quesp: () => 'choice',
  StartLoadingStart: () => 'loading',
  StartInGame: (p) => String(p.n),
  CheckAnswer: () => 'reveal',
  StartInGameEnd: () => 'results',
  StartVSEnd: () => 'duel',
  StartEndGame: () => 'end',
};

function bot(user, contestant, index) {
  const me = { user: String(user), node: index % config.urls.length, moved: 0, phases: [], loggedIn: false };
  bots.push(me);
  const credentials = { user: String(user), pass: config.password };
  let current = null;
  let socket = null;

  const send = () => {
    current.sentAt ??= Date.now();
    current.sends++;
    if (contestant) socket.emit('setAnswer', { ...credentials, a: current.a, t: '12.34', rc: 0, oc: 0 });
    else socket.emit('setAnswerV', { ...credentials, a: current.a, score: 0 });
  };
  const resend = () => {
    clearTimeout(current?.timer);
    if (!current || current.acked || current.closed) return;
    if (socket.connected && me.loggedIn) send();
    current.timer = setTimeout(resend, config.resendMs);
  };

  const connect = () => {
    const transport = config.polling && index % 2 === 1 ? 'polling' : 'websocket';
    socket = io(config.urls[me.node], { transports: [transport], upgrade: false, forceNew: true, reconnection: false, timeout: 5000, ca });
    socket.on('connect', () => socket.emit('S_LoginF', credentials));
    socket.on('connect_error', () => setTimeout(move, 200));
    socket.on('disconnect', () => { me.loggedIn = false; setTimeout(move, 100); });
    socket.on('CLoginF', (reply) => {
      if (reply.state !== (contestant ? 'p' : 'v')) {
        out({ type: 'failed', message: `${user} could not log in: ${JSON.stringify(reply)}` });
        process.exit(1);
      }
      const first = !me.everLoggedIn;
      me.loggedIn = true;
      me.everLoggedIn = true;
      if (first && --pending === 0) out({ type: 'ready' });
      if (!first) resend();
    });
    for (const [event, key] of Object.entries(phaseKeys)) {
      socket.on(event, (p) => {
        const entry = [event, key(p)];
        const last = me.phases[me.phases.length - 1];
        // The phase in progress, sent again to a client that came back or by a new director, is the same phase.
        if (!last || last[0] !== entry[0] || last[1] !== entry[1]) me.phases.push(entry);
      });
    }
    socket.on('quesp', () => { if (contestant) socket.emit('S_Squesp', { t: 1 + (user % 8) }); });
    socket.on('StartInGame', (q) => {
      if (current && current.n === q.n) return;
      const team = contestant ? String(teamOf(user)) : '';
      const plays = contestant ? (String(q.np1) === team || String(q.np2) === team) : q.ve === 'true';
      if (!plays) return;
      const wrong = contestant ? teamOf(user) % 2 === 0 : (index + q.nqm) % 3 === 0;
      const a = wrong ? (q.aq % 4) + 1 : q.aq;
      const entry = { user: String(user), n: q.n, m: Number(q.nm), nqm: Number(q.nqm), sq: Number(q.sq), a, acked: false, node: me.node, shownAt: Date.now(),
        transport: socket.io.engine.transport.name, sends: 0,
        side: String(q.np1) === team ? 1 : 2 };
      answers.push(entry);
      current = entry;
      const share = config.scripted ? (index % 10) / 10 : Math.random();
      entry.timer = setTimeout(resend, config.openMs + share * config.spreadMs);
    });
    const acked = () => { current.acked = true; current.ackedAt ??= Date.now(); current.node = me.node; current.via = socket.io.engine.id.split('~')[0]; };
    socket.on('gav', () => { if (current) acked(); });
    socket.on('SndAnswer', (m) => {
      if (contestant && current && Number(m.p) === current.side && Number(m.np) === ((user - 1) % 4) + 1) acked();
    });
    socket.on('CheckAnswer', (p) => {
      if (!current) return;
      current.closed = true;
      // The reveal of this bot's question (one it missed leaves its answer's entry without one).
      const team = String(teamOf(user));
      if (contestant && current.revealed === undefined && Number(p.nqm) === current.nqm && (String(p.np1) === team || String(p.np2) === team))
        current.revealed = Number(p[`ans${current.side}${((user - 1) % 4) + 1}`]);
    });
    socket.on('getanswer', (m) => { if (current && m.np === String(user) && !current.acked) send(); });
  };
  const move = () => {
    if (socket.connected) return;
    socket.removeAllListeners();
    socket.close();
    me.node = (me.node + 1) % config.urls.length;
    me.moved++;
    connect();
  };
  connect();
}

config.viewers.forEach((name, i) => bot(name, false, i));
config.contestants.forEach((number, i) => bot(number, true, config.viewers.length + i));

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  if (line === 'report')
    out({ type: 'report', bots: bots.map(({ user, node, moved, phases }) => ({ user, node, moved, phases })),
      answers: answers.map(({ timer, closed, side, ...a }) => a) });
});
process.stdin.on('end', () => process.exit(0));
