#!/usr/bin/env python3
"""Binary content catalog encoder and decoder written from the file layout, with struct only.

encode FIXTURE.json OUT.bytes  writes the catalog of the fixture's entries
decode IN.bytes                prints the map read as JSON: keys in file order, each with its locations
A key is {"s": text} | {"u16": n} | {"u32": n} | {"i32": n} | {"h128": hex} | {"obj": [asm, type, json]}.
"""
import json
import struct
import sys


def fnv1a(text):
    h = 2166136261
    for b in text.encode("utf-8"):
        h = ((h ^ b) * 16777619) & 0xFFFFFFFF
    return h


def s32(v):
    v &= 0xFFFFFFFF
    return v - (1 << 32) if v & 0x80000000 else v


def key_id(k):
    (tag, value), = k.items()
    return (tag, json.dumps(value))


def stable_hash(k):
    (tag, value), = k.items()
    if tag in ("i32", "u16", "u32"):
        return s32(value)
    if tag == "s" or tag == "h128":
        return s32(fnv1a(value))
    raise ValueError("no stable hash for " + tag)


def set_hash(keys):
    h, seen = 0, set()
    for k in keys:
        if key_id(k) in seen:
            continue
        seen.add(key_id(k))
        h = s32(h * 31 + stable_hash(k))
    return h


class Indexer:
    def __init__(self):
        self.values, self.map = [], {}

    def add(self, ident, value):
        if ident not in self.map:
            self.map[ident] = len(self.values)
            self.values.append(value)
        return self.map[ident]


def text(s):
    b = s.encode("utf-8")
    n, out = len(b), bytearray()
    while True:
        if n < 0x80:
            out.append(n)
            break
        out.append((n & 0x7F) | 0x80)
        n >>= 7
    return bytes(out) + b


def split(s, prefixes, order):
    for c in order:
        at = s.rfind("/") if c == "/" else s.find("_")
        if at > 0:
            return prefixes.add(s[:at], s[:at]), s[at:]
    return -1, s


def encode(fixture, out):
    entries = fixture["entries"]
    providers, types, keys, ids = Indexer(), Indexer(), Indexer(), Indexer()
    for e in entries:
        providers.add(e["provider"], e["provider"])
        types.add(tuple(e["type"]), e["type"])
    for e in entries:
        for k in e["keys"]:
            keys.add(key_id(k), k)
    for e in entries:
        for k in e["deps"]:
            keys.add(key_id(k), k)
    lists = [[] for _ in keys.values]
    for e in entries:
        ids.add(e["id"], e["id"])
    for i, e in enumerate(entries):
        for k in e["keys"]:
            lists[keys.map[key_id(k)]].append(i)
    sets = {}
    for e in entries:
        if len(e["deps"]) <= 1:
            continue
        members = set(key_id(k) for k in e["deps"])
        h = set_hash(e["deps"])
        while (sets[h] != members) if h in sets else (("i32", json.dumps(h)) in keys.map):
            h = s32(h + 1)
        hk = {"i32": h}
        if h not in sets:
            sets[h] = members
            keys.add(key_id(hk), hk)
            lst = []
            for d in e["deps"]:
                listed = lists[keys.map[key_id(d)]]
                if not listed:
                    raise ValueError("dependency names no entry")
                lst.append(listed[0])
                entries[listed[0]]["keys"].append(hk)
            lists.append(lst)
        e["deps"] = [hk]
    prefixes = Indexer()
    id_parts = [split(i, prefixes, "/_") for i in ids.values]
    key_parts = [split(k["s"], prefixes, "_/") if "s" in k else None for k in keys.values]
    b = bytearray()
    b += struct.pack("<i", len(prefixes.values))
    for p in prefixes.values:
        b += text(p)
    b += struct.pack("<i", len(providers.values))
    for p in providers.values:
        b += text(p)
    b += struct.pack("<i", len(types.values))
    for asm, name in types.values:
        b += text(asm) + text(name)
    b += struct.pack("<i", len(id_parts))
    for p, r in id_parts:
        b += struct.pack("<i", p) + text(r)
    b += struct.pack("<i", len(keys.values))
    for k, parts in zip(keys.values, key_parts):
        (tag, value), = k.items()
        if tag == "s":
            b += struct.pack("<Bi", 1, parts[0]) + text(parts[1])
        elif tag == "u16":
            b += struct.pack("<BBH", 0, 1, value)
        elif tag == "u32":
            b += struct.pack("<BBI", 0, 2, value)
        elif tag == "i32":
            b += struct.pack("<BBi", 0, 3, value)
        elif tag == "h128":
            b += struct.pack("<BB", 0, 4) + text(value)
        elif tag == "obj":
            b += struct.pack("<BB", 0, 6) + text(value[0]) + text(value[1]) + text(value[2])
    b += struct.pack("<i", len(entries))
    for e in entries:
        b += struct.pack("<iHHi", ids.map[e["id"]], providers.map[e["provider"]], types.map[tuple(e["type"])], keys.map[key_id(e["keys"][0])])
        if not e["deps"]:
            b += struct.pack("<B", 0)
        else:
            b += struct.pack("<Bii", 1, set_hash(e["deps"]), keys.map[key_id(e["deps"][0])])
    for lst in lists:
        b += struct.pack("<H", len(lst))
        for i in lst:
            b += struct.pack("<i", i)
    with open(out, "wb") as f:
        f.write(b)


class Reader:
    def __init__(self, data):
        self.d, self.p = data, 0

    def take(self, fmt):
        v = struct.unpack_from("<" + fmt, self.d, self.p)
        self.p += struct.calcsize("<" + fmt)
        return v[0] if len(v) == 1 else v

    def text(self):
        n, shift = 0, 0
        while True:
            byte = self.take("B")
            n |= (byte & 0x7F) << shift
            shift += 7
            if byte < 0x80:
                break
        s = self.d[self.p:self.p + n].decode("utf-8")
        self.p += n
        return s


def decode(path):
    r = Reader(open(path, "rb").read())
    prefixes = [r.text() for _ in range(r.take("i"))]
    providers = [r.text() for _ in range(r.take("i"))]
    types = [[r.text(), r.text()] for _ in range(r.take("i"))]

    def joined():
        p = r.take("i")
        rest = r.text()
        return rest if p == -1 else prefixes[p] + rest

    ids = [joined() for _ in range(r.take("i"))]
    keys = []
    for _ in range(r.take("i")):
        if r.take("B"):
            keys.append({"s": joined()})
            continue
        tag = r.take("B")
        if tag == 0:
            keys.append({"s": r.text()})
        elif tag == 1:
            keys.append({"u16": r.take("H")})
        elif tag == 2:
            keys.append({"u32": r.take("I")})
        elif tag == 3:
            keys.append({"i32": r.take("i")})
        elif tag == 4:
            keys.append({"h128": r.text()})
        elif tag == 6:
            keys.append({"obj": [r.text(), r.text(), r.text()]})
        else:
            raise ValueError("tag %d" % tag)
    locations = []
    for _ in range(r.take("i")):
        i, p, t, k, flag = r.take("iHHiB")
        dep, dep_hash = None, 0
        if flag:
            dep_hash, d = r.take("ii")
            dep = keys[d]
        locations.append({"id": ids[i], "provider": providers[p], "type": types[t], "primary": str(list(keys[k].values())[0]), "dep": dep, "depHash": dep_hash})
    result = []
    for k in keys:
        result.append({"key": k, "locations": [locations[r.take("i")] for _ in range(r.take("H"))]})
    print(json.dumps(result))


if __name__ == "__main__":
    if sys.argv[1] == "encode":
        encode(json.load(open(sys.argv[2])), sys.argv[3])
    else:
        decode(sys.argv[2])
