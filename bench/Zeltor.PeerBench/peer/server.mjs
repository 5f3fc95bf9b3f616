// The peer room server for the side-by-side bench: one Colyseus process with a room that mirrors
// Zeltor's game room: a clock in its state that counts down once a second, and every answer relayed
// to the whole room, either by direct broadcast or through the state at the default patch rate.
// Usage: node server.mjs PORT broadcast|patch
import { Server, Room } from "@colyseus/core";
import { WebSocketTransport } from "@colyseus/ws-transport";
import { Schema, MapSchema, defineTypes } from "@colyseus/schema";

const port = Number(process.argv[2] ?? 2567);
const mode = process.argv[3] ?? "broadcast";

class RoundState extends Schema {
  constructor() {
    super();
    this.clock = 90;
    this.answers = new MapSchema();
  }
}
defineTypes(RoundState, { clock: "number", answers: { map: "string" } });

class RoundRoom extends Room {
  maxClients = 10;

  onCreate() {
    this.setState(new RoundState());
    this.clock.setInterval(() => {
      this.state.clock = this.state.clock <= 0 ? 90 : this.state.clock - 1;
    }, 1000);
    this.onMessage("answer", (client, text) => {
      if (mode === "patch")
        this.state.answers.set(client.sessionId, text);
      else
        this.broadcast("answer", text);
    });
  }
}

const server = new Server({ transport: new WebSocketTransport({ maxPayload: 64 * 1024 }), greet: false });
server.define("round", RoundRoom);
await server.listen(port, "127.0.0.1");
console.log("READY");
