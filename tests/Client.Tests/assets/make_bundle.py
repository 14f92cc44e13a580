#!/usr/bin/env python3
"""Builds a bundle with zipfile: manifest.json plus payloads; prints the zlib CRC-32 of the whole file.

make_bundle.py OUT < spec.json, spec = {"name": ..., "assets": [{"name", "type", "file", "text" | "png": [w, h], "sprites": [...]}]}
"""
import json
import struct
import sys
import zipfile
import zlib


def png(w, h):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + b"\x80\x40\x20\xff" * w for _ in range(h))
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))


spec = json.load(sys.stdin)
manifest = {"name": spec["name"], "assets": []}
with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
    for a in spec["assets"]:
        data = png(*a.pop("png")) if "png" in a else a.pop("text").encode("utf-8")
        z.writestr(a["file"], data)
        manifest["assets"].append(a)
    z.writestr("manifest.json", json.dumps(manifest))
with open(sys.argv[1], "rb") as f:
    print(zlib.crc32(f.read()) & 0xFFFFFFFF)
