#!/usr/bin/env python3
"""Prints a hash of everything the physics of the Mian climb sees, so a change to the scenery can be
shown to leave the climb alone: run it before and after, the hashes must match.

    python3 tools/level-gen/physics_fingerprint.py [-v]

Covered: every terrain piece (name, material, outline, depth, z, deadly, in order; not its colours),
every prop and object, key lines, markers, points of interest, the level's start, water, climb path,
depth spline and section list, and each material's friction and bounciness. Scenery is left out.
With -v it prints a hash per file as well, to find which file changed.
"""
import hashlib, json, os, re, sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
LEVELS = os.path.join(ROOT, "content", "levels")
LOOKS = ("color", "front", "side", "rim")


def load(path):
    text = open(path).read()
    out, i, n = [], 0, len(text)
    # strip comments outside strings, then trailing commas
    while i < n:
        ch = text[i]
        if ch == '"':
            j = i + 1
            while text[j] != '"':
                j += 2 if text[j] == "\\" else 1
            out.append(text[i:j + 1]); i = j + 1
        elif text.startswith("//", i):
            while i < n and text[i] != "\n":
                i += 1
        elif text.startswith("/*", i):
            i = text.index("*/", i) + 2
        else:
            out.append(ch); i += 1
    return json.loads(re.sub(r",(\s*[}\]])", r"\1", "".join(out)))


def canon(v):
    return json.dumps(v, sort_keys=True, separators=(",", ":"))


def section_part(sec):
    terrain = [{k: v for k, v in p.items() if k not in LOOKS} for p in sec.get("terrain", [])]
    return {k: sec.get(k) for k in ("name", "keyLine", "props", "objects", "markers", "pointsOfInterest")} | {"terrain": terrain}


def main():
    verbose = "-v" in sys.argv[1:]
    level = load(os.path.join(LEVELS, "mian.json"))
    parts = []
    top = {k: v for k, v in level.items() if k != "sections"}
    top["sectionFiles"] = [s if isinstance(s, str) else None for s in level["sections"]]
    parts.append(("mian.json", canon(top)))
    for s in level["sections"]:
        if isinstance(s, str):
            parts.append((s, canon(section_part(load(os.path.join(LEVELS, s))))))
        else:
            parts.append((s["name"], canon(section_part(s))))
    mats = load(os.path.join(LEVELS, "materials.json"))
    parts.append(("materials.json", canon({m: [v.get("friction"), v.get("bounciness")] for m, v in sorted(mats.items())})))
    total = hashlib.sha256()
    for name, text in parts:
        total.update(name.encode() + b"\0" + text.encode() + b"\0")
        if verbose:
            print(f"  {hashlib.sha256(text.encode()).hexdigest()[:16]}  {name}")
    print(total.hexdigest())


if __name__ == "__main__":
    main()
