// Drives a Sulvaret server with the official Socket.IO client and prints one JSON line per step.
// usage: node client.mjs URL polling|websocket|upgrade
import { io } from "socket.io-client";

const [url, mode] = process.argv.slice(2);
const modes = {
  polling: { transports: ["polling"], upgrade: false },
  websocket: { transports: ["websocket"] },
  upgrade: { transports: ["polling", "websocket"], upgrade: true },
};
if (!url || !modes[mode]) {
  console.error("usage: node client.mjs URL polling|websocket|upgrade");
  process.exit(2);
}

const say = (o) => console.log(JSON.stringify(o));
const fail = (why) => { say({ event: "error", why: String(why) }); process.exit(1); };
setTimeout(() => fail("timed out"), 15000).unref();

const socket = io(url, { ...modes[mode], reconnection: false, forceNew: true, timeout: 20000 });
const engine = () => socket.io.engine;
const text = `hello ${mode} ñ€ "q" \\`;

socket.io.on("open", () => say({ event: "open", transport: engine().transport.name }));
socket.on("connect_error", (e) => fail("connect_error: " + e.message));
socket.on("connect", async () => {
  say({ event: "connect", sid: engine().id, transport: engine().transport.name });
  if (mode === "upgrade" && engine().transport.name !== "websocket") {
    await new Promise((resolve) => engine().once("upgrade", resolve));
    say({ event: "upgrade", transport: engine().transport.name });
  }
  socket.emit("message", text);
});
socket.on("message", (reply) => {
  say({ event: "message", text: reply, ok: reply === "echo:" + text, transport: engine().transport.name });
  socket.disconnect();
});
socket.on("disconnect", (reason) => {
  say({ event: "disconnect", reason });
  // Leave time for the last polling request (the disconnect packet) to go out.
  setTimeout(() => process.exit(0), 500);
});
