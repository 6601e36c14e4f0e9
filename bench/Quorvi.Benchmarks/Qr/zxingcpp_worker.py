# Decodes RGBA frames with zxing-cpp on request, so its time is measured in the same run as ours.
# Usage: zxingcpp_worker.py WIDTH HEIGHT FRAME.rgba...   Requests on stdin, one a line:
#   "decode I"  -> decodes frame I once, answers the text (or empty) and the seconds it took
#   "file PATH" -> loads one more WIDTH x HEIGHT frame from PATH, decodes it likewise (loading not timed; a repeat of the same PATH reuses it)
#   "ping"      -> answers at once (the round trip, to subtract)
import sys, time
import numpy as np
import zxingcpp

width, height = int(sys.argv[1]), int(sys.argv[2])
# Camera frames arrive as colour; the library turns them grey itself, as ours does.
def load(path):
    return np.ascontiguousarray(np.fromfile(path, dtype=np.uint8).reshape(height, width, 4)[:, :, 2::-1])

frames = [load(p) for p in sys.argv[3:]]
last = [None, None]  # the frame of the latest "file" request, kept for repeats
formats = zxingcpp.BarcodeFormat.QRCode
out = sys.stdout
out.write("ready\n"); out.flush()
for line in sys.stdin:
    parts = line.split()
    if not parts:
        continue
    if parts[0] == "ping":
        out.write("pong\n")
    elif parts[0] in ("decode", "file"):
        if parts[0] == "decode":
            frame = frames[int(parts[1])]
        else:
            path = line.strip()[5:]
            if path != last[0]:
                last[:] = [path, load(path)]
            frame = last[1]
        start = time.perf_counter()
        result = zxingcpp.read_barcode(frame, formats=formats, try_rotate=True)
        elapsed = time.perf_counter() - start
        text = result.text if result is not None and result.valid else ""
        out.write(f"{elapsed:.9f} {text}\n")
    out.flush()
