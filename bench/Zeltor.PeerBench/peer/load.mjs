// A load generator for the peer: many SDK clients in one process. Each joins a room of ten, writes
// one answer a second ("sender:monotonic ns"), and times every other member's answer as it arrives.
// Commands on stdin: "start" opens the measuring window, "stop" prints one JSON line and exits.
// Usage: node load.mjs PORT FIRST COUNT MODE
import { Client } from "@colyseus/sdk";
import readline from "node:readline";

const [port, first, count] = process.argv.slice(2, 5).map(Number);
const mode = process.argv[5] ?? "broadcast";
const endpoint = `ws://127.0.0.1:${port}`;
const now = () => process.hrtime.bigint();

// Microsecond buckets of 10 us below 10 ms, then 1 ms buckets: the same layout as the Zeltor generator.
const hist = new Map();
function record(us) {
  const bucket = us < 10000 ? Math.floor(us / 10) : 1000 + Math.floor((us - 10000) / 1000);
  hist.set(bucket, (hist.get(bucket) ?? 0) + 1);
}

let measuring = false, deliveries = 0, sent = 0, disconnects = 0, joined = 0, failed = 0;
const rooms = [];

async function joinOne(index) {
  for (let attempt = 0; attempt < 5; attempt++) {
    try {
      const client = new Client(endpoint);
      const room = await client.joinOrCreate("round");
      const me = String(index);
      const seen = new Map();
      const onAnswer = (text) => {
        const colon = text.indexOf(":");
        if (text.slice(0, colon) === me || !measuring)
          return;
        deliveries++;
        record(Number((now() - BigInt(text.slice(colon + 1))) / 1000n));
      };
      if (mode === "patch") {
        room.onStateChange((state) => {
          state.answers?.forEach((text, key) => {
            if (seen.get(key) === text)
              return;
            seen.set(key, text);
            onAnswer(text);
          });
        });
      } else {
        room.onMessage("answer", onAnswer);
      }
      room.onLeave(() => { disconnects++; });
      rooms.push({ room, me });
      joined++;
      return;
    } catch {
      await new Promise((r) => setTimeout(r, 200 + Math.random() * 500));
    }
  }
  failed++;
}

// Joins in waves, so the matchmaker fills rooms of ten as the clients come.
for (let i = 0; i < count; i += 50)
  await Promise.all(Array.from({ length: Math.min(50, count - i) }, (_, k) => joinOne(first + i + k)));
process.stdout.write(`SETUP ${joined} ${failed}\n`);

// Each client answers once a second, spread evenly over the second.
let tick = 0;
const slots = 100;
setInterval(() => {
  const slot = tick++ % slots;
  for (let i = slot; i < rooms.length; i += slots) {
    const { room, me } = rooms[i];
    if (room.connection?.isOpen === false)
      continue;
    room.send("answer", `${me}:${now()}`);
    if (measuring)
      sent++;
  }
}, 1000 / slots);

const cpuAtStart = { value: process.cpuUsage() };
readline.createInterface({ input: process.stdin }).on("line", (line) => {
  if (line === "start") {
    measuring = true;
    cpuAtStart.value = process.cpuUsage();
  } else if (line === "stop") {
    measuring = false;
    const cpu = process.cpuUsage(cpuAtStart.value);
    process.stdout.write(JSON.stringify({ deliveries, sent, disconnects, connected: joined - disconnects,
      cpuSeconds: (cpu.user + cpu.system) / 1e6, hist: Object.fromEntries(hist) }) + "\n");
    process.exit(0);
  }
});
