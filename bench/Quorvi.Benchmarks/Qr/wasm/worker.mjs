// Decodes RGBA frames with zxing-wasm on request, so its time is measured in the same run as ours.
// Usage: node worker.mjs WIDTH HEIGHT   Requests on stdin, one a line:
//   "file PATH" -> loads a WIDTH x HEIGHT RGBA frame from PATH (not timed; a repeat of the same PATH reuses it),
//                  decodes it once and answers the seconds it took and the text (or nothing)
import { readFileSync } from "node:fs";
import { createInterface } from "node:readline";
import { fileURLToPath } from "node:url";
import { prepareZXingModule, readBarcodes } from "zxing-wasm/reader";

const [width, height] = process.argv.slice(2).map(Number);
// The module's own binary from the package, never fetched.
const wasm = fileURLToPath(new URL("./node_modules/zxing-wasm/dist/reader/zxing_reader.wasm", import.meta.url));
await prepareZXingModule({ overrides: { wasmBinary: readFileSync(wasm) }, fireImmediately: true });

const options = { formats: ["QRCode"], maxNumberOfSymbols: 1, tryHarder: true, tryRotate: true, tryInvert: true };
let last = [null, null];
process.stdout.write("ready\n");
for await (const line of createInterface({ input: process.stdin })) {
  if (!line.startsWith("file ")) continue;
  const path = line.slice(5);
  if (path !== last[0]) {
    const bytes = readFileSync(path);
    last = [path, { data: new Uint8ClampedArray(bytes.buffer, bytes.byteOffset, width * height * 4), width, height }];
  }
  const start = performance.now();
  const results = await readBarcodes(last[1], options);
  const seconds = (performance.now() - start) / 1000;
  const text = results.length > 0 && results[0].isValid ? results[0].text : "";
  process.stdout.write(`${seconds.toFixed(9)} ${text}\n`);
}
