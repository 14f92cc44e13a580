#!/usr/bin/env python3
"""Independent packer of start files, used to check the client's decoder.

usage: pack_start_file.py OUTPUT PASSWORD NAME=FILE [NAME=FILE ...]

Table: int32 count, then per block a 7-bit length-prefixed UTF-8 name, int32 length, bytes.
Container: LZMA-alone as Python's lzma writes it. Envelope: XXTEA over the padded data
followed by a word holding the data length.
"""
import lzma
import struct
import sys

DELTA = 0x9E3779B9
MASK = 0xFFFFFFFF


def seven_bit(n):
    out = bytearray()
    while n >= 0x80:
        out.append((n & 0x7F) | 0x80)
        n >>= 7
    out.append(n)
    return bytes(out)


def table(blocks):
    out = bytearray(struct.pack("<i", len(blocks)))
    for name, data in blocks:
        raw = name.encode("utf-8")
        out += seven_bit(len(raw)) + raw + struct.pack("<i", len(data)) + data
    return bytes(out)


def btea_encrypt(v, k):
    n = len(v)
    rounds = 6 + 52 // n
    total = 0
    z = v[n - 1]
    for _ in range(rounds):
        total = (total + DELTA) & MASK
        e = (total >> 2) & 3
        for p in range(n):
            y = v[(p + 1) % n]
            mx = (((z >> 5) ^ (y << 2) & MASK) + ((y >> 3) ^ (z << 4) & MASK)) & MASK
            mx ^= ((total ^ y) + (k[(p & 3) ^ e] ^ z)) & MASK
            v[p] = (v[p] + mx) & MASK
            z = v[p]
    return v


def envelope(plain, password):
    key = password.encode("utf-8")[:16].ljust(16, b"\0")
    k = list(struct.unpack("<4I", key))
    padded = plain + b"\0" * (-len(plain) % 4)
    words = list(struct.unpack("<%dI" % (len(padded) // 4), padded)) + [len(plain)]
    return struct.pack("<%dI" % len(words), *btea_encrypt(words, k))


def main(argv):
    output, password, specs = argv[1], argv[2], argv[3:]
    blocks = []
    for spec in specs:
        name, path = spec.split("=", 1)
        with open(path, "rb") as f:
            blocks.append((name, f.read()))
    packed = lzma.compress(table(blocks), format=lzma.FORMAT_ALONE)
    with open(output, "wb") as f:
        f.write(envelope(packed, password))


if __name__ == "__main__":
    main(sys.argv)
