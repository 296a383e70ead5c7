// A WebSocket client we did not write (the npm "ws" package) against the relay's WebSocket transport.
// Prints one JSON line of what it saw: the relay's first message, the pong to its ping, the answer to the
// authentication message (given in hex) sent in two fragments, and the close code the relay answered its Close with.
const WebSocket = require('ws');

const [url, keyMessageHex] = process.argv.slice(2);
const seen = {};
const socket = new WebSocket(url);
const done = (fault) => {
  if (fault) seen.fault = String(fault);
  console.log(JSON.stringify(seen));
  process.exit(0);
};
setTimeout(() => done('timed out'), 8000);

let step = 'request';
socket.on('message', (data, isBinary) => {
  const bytes = [...data];
  if (step === 'request') {
    seen.request = bytes;
    step = 'pong';
    socket.ping(Buffer.from('are you there'));
  } else if (step === 'authenticated') {
    seen.authenticated = bytes;
    step = 'close';
    socket.close(1000, 'bye');
  }
});
socket.on('pong', (data) => {
  if (step !== 'pong') return;
  seen.pong = data.toString();
  step = 'authenticated';
  const message = Buffer.from(keyMessageHex, 'hex');
  socket.send(message.subarray(0, 3), { binary: true, fin: false });
  socket.send(message.subarray(3), { binary: true, fin: true });
});
socket.on('close', (code) => {
  seen.closeCode = code;
  done();
});
socket.on('error', (error) => done(error.message));
