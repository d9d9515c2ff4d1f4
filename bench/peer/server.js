'use strict';
// A benchmark peer for the load test: a Node Socket.IO 4 server that speaks only what the load
// test uses of the game's protocol, with the checks our server makes on those routes:
//   sign/handid       hands out a hid (with its secret) or takes back one it issued;
//   core/join         joins a room (signed in, a room name, a match room only for its players);
//   core/room/<addr>  relays [from, action, ...] to the room's other members, or to the members
//                     it names, as "core/room/<plain room>[#<stamp>]"; <from> must be the sender's
//                     own hid ("matchAway" in a match room: any player of it).
// Every frame is Base64 of AES-ECB/PKCS7 over the UTF-8 JSON array [route, args...], keyed by the
// session key; one that does not decrypt, parse or pass a check is logged and dropped.
// It keeps nothing on disk: no histories, stamps, inboxes or connection logs, and nothing after
// it stops.
//
// Run: node server.js [--port N] (default 0: a free port), on 127.0.0.1. The key comes from
// SULVARET_AUTH_SEED, else from the first line of standard input; read from standard input, the
// peer stops when that input ends (the program that started it is gone). It prints
// "listening <port>" on standard output once it accepts connections; log lines go to standard error.

const crypto = require('node:crypto');
const http = require('node:http');
const readline = require('node:readline');
let Server;
try { ({ Server } = require('socket.io')); } catch {
  process.stderr.write('peer: socket.io is not installed: run npm ci in ' + __dirname + '\n');
  process.exit(2);
}

const MaxEventBytes = 64 * 1024;      // one event, as our server takes it
const MaxPayloadBytes = 256 * 1024;   // one polling payload
const MaxRoomLength = 128;
const MaxAddressees = 16;
const MaxSecretLength = 256;
const HidChars = 'ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789';
const HidAttempts = 64;
const RefusalLogLines = 10;           // per connection and window
const RefusalLogWindowMs = 10_000;

function fail(message) {
  process.stderr.write('peer: ' + message + '\n');
  process.exit(2);
}

function parsePort(argv) {
  let port = 0;
  for (let i = 0; i < argv.length; i++) {
    if (argv[i] === '--port' && i + 1 < argv.length && /^[0-9]{1,5}$/.test(argv[i + 1]) && Number(argv[i + 1]) <= 65535) {
      port = Number(argv[++i]);
    } else {
      fail('usage: node server.js [--port N from 0 to 65535] (key from SULVARET_AUTH_SEED or the first line of standard input); not taken: ' + argv.slice(i, i + 2).join(' '));
    }
  }
  return port;
}

// ------------------------------------------------------------ frames

function wellFormed(k, v) {
  if ((typeof v === 'string' && !v.isWellFormed()) || !k.isWellFormed()) throw new Error('a lone surrogate in a text');
  return v;
}

class Frames {
  constructor(keyText) {
    this.key = Buffer.from(keyText, 'utf8');
    if (![16, 24, 32].includes(this.key.length)) throw new Error('the key must be 16, 24 or 32 bytes');
    const algorithm = 'aes-' + this.key.length * 8 + '-ecb';
    // ECB carries nothing from one block to the next: one cipher each way serves every frame when
    // it is handed whole blocks, the PKCS7 padding done here (a cipher made per frame costs more
    // than the frame's own encryption).
    this.encryptor = crypto.createCipheriv(algorithm, this.key, null).setAutoPadding(false);
    this.decryptor = crypto.createDecipheriv(algorithm, this.key, null).setAutoPadding(false);
    this.utf8 = new TextDecoder('utf-8', { fatal: true });
  }

  /** The route and arguments of a frame; throws an Error saying why it is not one. */
  decode(data) {
    if (typeof data !== 'string') throw new Error('not a text');
    if (data.length % 4 !== 0 || !/^[A-Za-z0-9+/]*={0,2}$/.test(data)) throw new Error('not Base64');
    const cipher = Buffer.from(data, 'base64');
    if (cipher.length === 0 || cipher.length % 16 !== 0) throw new Error('does not decrypt: not whole 16-byte blocks');
    const padded = this.decryptor.update(cipher);
    const pad = padded[padded.length - 1];
    if (pad < 1 || pad > 16 || padded.length !== cipher.length) throw new Error('does not decrypt: bad padding');
    for (let i = padded.length - pad; i < padded.length; i++) if (padded[i] !== pad) throw new Error('does not decrypt: bad padding');
    let text;
    try { text = this.utf8.decode(padded.subarray(0, padded.length - pad)); } catch { throw new Error('not UTF-8'); }
    let frame;
    try {
      // A lone surrogate makes a text no string can hold (the game's clients fail on it later).
      // Valid UTF-8 carries none, so only a text with "\u" escapes needs the slower look.
      frame = text.includes('\\u') ? JSON.parse(text, wellFormed) : JSON.parse(text);
    } catch (e) {
      throw new Error(e.message.startsWith('a lone') ? e.message : 'not JSON: ' + e.message);
    }
    if (!Array.isArray(frame) || frame.length === 0) throw new Error('not a non-empty JSON array');
    if (typeof frame[0] !== 'string' || frame[0].length === 0) throw new Error('does not start with its route');
    return { route: frame[0], args: frame.slice(1) };
  }

  /** The frame [route, ...values]. */
  encode(route, ...values) {
    const text = JSON.stringify([route, ...values]);
    const length = Buffer.byteLength(text, 'utf8');
    const pad = 16 - (length % 16);   // always 1 to 16 bytes
    const plain = Buffer.allocUnsafe(length + pad);
    plain.write(text, 0, 'utf8');
    plain.fill(pad, length);
    return this.encryptor.update(plain).toString('base64');
  }
}

// ------------------------------------------------------------ the rules of the routes used

const isHid = h => typeof h === 'string' && /^[A-Z0-9]{5}$/.test(h);
const isRoomName = r => typeof r === 'string' && r.length > 0 && r.length <= MaxRoomLength && !/[/#\u0000-\u001f\u007f-\u009f]/.test(r);
const isStamp = s => typeof s === 'string' && /^[A-Za-z0-9-]{1,64}$/.test(s);

/** The hids a match room's table id names ("tm_A:B", or "A:B" whose every part is a hid); none for other rooms. */
function tableMembers(plain) {
  if (plain.startsWith('tm_')) return plain.length > 3 ? plain.slice(3).split(':') : [];
  if (!plain.includes(':')) return [];
  const parts = plain.split(':');
  return parts.every(isHid) ? parts : [];
}

/** Why the hid may not join the room; null when it may. */
function refuseRoom(hid, plain) {
  if (hid == null) return 'not signed in';
  const members = tableMembers(plain);
  return members.length > 0 && !members.includes(hid) ? 'not a player of the match' : null;
}

/** Why the hid may not send the tuple in the room; null when it may. */
function refuseRoomMessage(hid, plain, tuple) {
  if (hid == null) return 'not signed in';
  if (!Array.isArray(tuple) || tuple.length < 2) return 'not a [from, action, ...] tuple';
  const [from, action] = tuple;
  if (typeof from !== 'string') return 'from is not a text';
  if (typeof action !== 'string') return 'action is not a text';
  const members = tableMembers(plain);
  if (members.length > 0 && !members.includes(hid)) return 'not a player of the match';
  if (from !== hid && (action !== 'matchAway' || !members.includes(from))) return 'from is not the sender';
  if (action === 'update' && plain.endsWith(':profile') && plain !== hid + ':profile') return "another player's profile";
  return null;
}

/** A room address "[_]room[#N[#stamp]][/member...]": { plain, stamp, to } or { why }. */
function parseAddress(address) {
  const parts = address.split('/');
  if (parts.length - 1 > MaxAddressees) return { why: 'too many addressees' };
  const hashes = parts[0].replace(/^_+/, '').split('#');
  if (hashes.length > 3 || !isRoomName(hashes[0])) return { why: 'not a room' };
  if (hashes.length >= 2 && !(/^[0-9]+$/.test(hashes[1]) && Number(hashes[1]) <= 2147483647)) return { why: 'history length is not a number' };
  const stamp = hashes.length === 3 ? hashes[2] : null;
  if (stamp !== null && !isStamp(stamp)) return { why: 'not a stamp' };
  const to = parts.length > 1 ? parts.slice(1) : null;
  if (to !== null && !to.every(isRoomName)) return { why: 'not a member id' };
  return { plain: hashes[0], stamp, to };
}

// ------------------------------------------------------------ the relay

function start(key, port) {
  const frames = new Frames(key);
  const issued = new Map();   // hid -> SHA-256 of its secret, for this run only
  const rooms = new Map();    // plain room -> Set of sockets
  const digest = s => crypto.createHash('sha256').update(s, 'utf8').digest();

  const httpServer = http.createServer((req, res) => { res.writeHead(404).end(); });
  const io = new Server(httpServer, { serveClient: false, maxHttpBufferSize: MaxPayloadBytes });

  function drop(socket, why, detail) {
    const st = socket.data;
    const now = Date.now();
    if (now - st.dropWindow >= RefusalLogWindowMs) {
      if (st.dropsHidden > 0) log(socket.id, st.dropsHidden + ' more refused frames not logged');
      st.dropWindow = now;
      st.dropsLogged = 0;
      st.dropsHidden = 0;
    }
    if (st.dropsLogged >= RefusalLogLines) { st.dropsHidden++; return; }
    st.dropsLogged++;
    log(socket.id, 'dropped: ' + why + (detail == null ? '' : ' ' + short(String(detail))));
  }

  function handId(socket, route, args) {
    const [hid, secret] = args;
    if (isHid(hid) && typeof secret === 'string' && secret.length > 0 && secret.length <= MaxSecretLength &&
        issued.has(hid) && crypto.timingSafeEqual(issued.get(hid), digest(secret))) {
      socket.data.hid = hid;
      socket.emit('message', frames.encode(route, hid));
      return;
    }
    for (let attempt = 0; attempt < HidAttempts; attempt++) {
      let fresh = '';
      for (let i = 0; i < 5; i++) fresh += HidChars[crypto.randomInt(HidChars.length)];
      if (issued.has(fresh)) continue;
      const newSecret = crypto.randomBytes(32).toString('base64url');
      issued.set(fresh, digest(newSecret));
      socket.data.hid = fresh;
      socket.emit('message', frames.encode(route, fresh, newSecret));
      return;
    }
    log(socket.id, 'no free hid in ' + HidAttempts + ' draws: new players are refused');
    socket.emit('message', frames.encode(route));
  }

  function join(socket, room) {
    const st = socket.data;
    if (st.hid == null) return drop(socket, 'core/join before the sign-in', room);
    if (!isRoomName(room)) return drop(socket, 'core/join: not a room name', room);
    const why = refuseRoom(st.hid, room);
    if (why) return drop(socket, 'core/join refused for ' + st.hid + ': ' + why, room);
    if (st.rooms.has(room)) return;
    st.rooms.add(room);
    let members = rooms.get(room);
    if (!members) rooms.set(room, members = new Set());
    members.add(socket);
  }

  function leave(socket, room) {
    const members = rooms.get(room);
    if (!members) return;
    members.delete(socket);
    if (members.size === 0) rooms.delete(room);
  }

  function relay(socket, address, tuple) {
    const st = socket.data;
    const a = parseAddress(address);
    if (a.why) return drop(socket, 'core/room: ' + a.why, address);
    const why = refuseRoomMessage(st.hid, a.plain, tuple);
    if (why) return drop(socket, 'core/room refused for ' + (st.hid ?? '(not signed in)') + ': ' + why, a.plain);
    const members = rooms.get(a.plain);
    if (!members) return;
    let frame = null;
    for (const m of members) {
      if (m === socket || m.data.hid == null) continue;
      if (a.to !== null && !a.to.includes(m.data.hid)) continue;
      frame ??= frames.encode('core/room/' + a.plain + (a.stamp !== null ? '#' + a.stamp : ''), tuple);
      m.emit('message', frame);
    }
  }

  io.on('connection', socket => {
    socket.data = { hid: null, rooms: new Set(), dropsLogged: 0, dropsHidden: 0, dropWindow: 0 };
    socket.on('message', data => {
      try {
        if (typeof data === 'string' && Buffer.byteLength(data, 'utf8') > MaxEventBytes) return drop(socket, 'event over ' + MaxEventBytes + ' bytes');
        let frame;
        try { frame = frames.decode(data); } catch (e) { return drop(socket, 'undecodable frame', e.message); }
        const { route, args } = frame;
        if (route === 'sign/handid') return handId(socket, route, args);
        if (route === 'core/join') return join(socket, args[0]);
        if (route.startsWith('core/room/')) return relay(socket, route.slice('core/room/'.length), args[0]);
        drop(socket, 'unknown route', route);
      } catch (e) {
        log(socket.id, 'frame dropped: ' + e.message);
      }
    });
    socket.on('disconnect', () => {
      for (const room of socket.data.rooms) leave(socket, room);
      socket.data.rooms.clear();
    });
  });

  httpServer.on('error', e => fail('cannot listen on 127.0.0.1:' + port + ': ' + e.message));
  httpServer.listen(port, '127.0.0.1', () => process.stdout.write('listening ' + httpServer.address().port + '\n'));

  const stop = () => { io.close(); process.exit(0); };
  process.on('SIGINT', stop);
  process.on('SIGTERM', stop);
  return stop;
}

function log(id, text) {
  process.stderr.write('peer: ' + id + ' ' + text.replace(/[\u0000-\u001f\u007f]/g, c => '\\x' + c.charCodeAt(0).toString(16).padStart(2, '0')) + '\n');
}

const short = t => (t.length > 120 ? t.slice(0, 120) + '…' : t);

// ------------------------------------------------------------ start

const port = parsePort(process.argv.slice(2));
const fromEnv = process.env.SULVARET_AUTH_SEED;
function run(key) {
  try { return start(key, port); } catch (e) { fail(e.message); }
}
if (fromEnv) {
  run(fromEnv);
} else {
  const lines = readline.createInterface({ input: process.stdin });
  let stop = null;
  lines.once('line', line => { stop = run(line.trim()); });
  lines.on('close', () => {
    if (stop) stop();
    else fail('no key: set SULVARET_AUTH_SEED or give it on the first line of standard input');
  });
}
