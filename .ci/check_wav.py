"""Fails (exit 1) when a WAV file is missing, unreadable, too short or silent.

usage: check_wav.py FILE.wav [MIN_SECONDS]

Reads PCM (8 to 32 bit) and IEEE float (32 or 64 bit), also inside WAVE_FORMAT_EXTENSIBLE. A file whose writer
never came back to fill in the data size counts its data up to the end of the file.
"""
import array
import math
import struct
import sys

PCM, FLOAT, EXTENSIBLE = 1, 3, 0xFFFE


def samples(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise ValueError("not a WAV file")
    pos, fmt, body = 12, None, None
    while pos + 8 <= len(data):
        tag = data[pos:pos + 4]
        (size,) = struct.unpack("<I", data[pos + 4:pos + 8])
        start = pos + 8
        if tag == b"fmt ":
            fmt = data[start:start + size]
        elif tag == b"data":
            end = len(data) if size in (0, 0xFFFFFFFF) or start + size > len(data) else start + size
            body = data[start:end]
            break
        pos = start + size + (size & 1)
    if fmt is None or body is None:
        raise ValueError("no format or no data chunk")
    tag, channels, rate, _, _, bits = struct.unpack("<HHIIHH", fmt[:16])
    if tag == EXTENSIBLE and len(fmt) >= 26:
        (tag,) = struct.unpack("<H", fmt[24:26])
    width = bits // 8
    body = body[:len(body) - len(body) % (width * channels)]
    if tag == FLOAT and bits in (32, 64):
        values = array.array("f" if bits == 32 else "d", body)
        scale = 1.0
    elif tag == PCM and bits == 8:
        values = [b - 128 for b in body]
        scale = 128.0
    elif tag == PCM and bits in (16, 32):
        values = array.array("h" if bits == 16 else "i", body)
        scale = float(1 << (bits - 1))
    elif tag == PCM and bits == 24:
        values = [int.from_bytes(body[i:i + 3], "little", signed=True) for i in range(0, len(body), 3)]
        scale = float(1 << 23)
    else:
        raise ValueError(f"format {tag} with {bits} bits is not read here")
    if sys.byteorder != "little" and isinstance(values, array.array) and values.itemsize > 1:
        values.byteswap()
    return values, scale, channels, rate


def main():
    if len(sys.argv) < 2:
        print(__doc__)
        return 2
    path = sys.argv[1]
    min_seconds = float(sys.argv[2]) if len(sys.argv) > 2 else 1.0
    try:
        values, scale, channels, rate = samples(path)
    except (OSError, ValueError) as e:
        print(f"check_wav: {path}: {e}")
        return 1
    seconds = len(values) / max(1, channels * rate)
    if seconds < min_seconds:
        print(f"check_wav: {path}: {seconds:.2f} s of sound, less than {min_seconds:.2f} s")
        return 1
    peak = max((abs(v) for v in values), default=0) / scale
    rms = math.sqrt(sum(v * v for v in values) / max(1, len(values))) / scale
    # -60 dBFS: well below the quietest mix the game makes, well above a stream of zeros.
    if rms < 0.001 or peak < 0.01:
        print(f"check_wav: {path}: silent ({seconds:.2f} s, rms {rms:.5f}, peak {peak:.4f})")
        return 1
    print(f"check_wav: {path}: {seconds:.2f} s at {rate} Hz, {channels} channels, rms {rms:.4f}, peak {peak:.3f}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
