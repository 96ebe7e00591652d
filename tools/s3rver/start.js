// Starts an S3-compatible server on 127.0.0.1 for the cloud-storage tests: node start.js <data folder> [bucket...]
// Prints "READY <port>" once listening; stops when its standard input closes.
const S3rver = require('s3rver');

const [directory, ...buckets] = process.argv.slice(2);
const server = new S3rver({
  address: '127.0.0.1',
  port: 0,
  silent: true,
  directory,
  configureBuckets: buckets.map((name) => ({ name })),
});

const running = server.run().then(({ port }) => {
  process.stdout.write(`READY ${port}\n`);
});

process.stdin.on('end', () => running.then(() => server.close()).finally(() => process.exit(0)));
process.stdin.resume();
