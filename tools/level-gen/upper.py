#!/usr/bin/env python3
"""Builds the upper mountain of the Mian climb: the sections above the high crags, up to the summit.

Writes content/levels/mian/<file>.json for each new section and rewrites content/levels/mian.json
with the climb path, depth spline and section list extended past the crags. Run from anywhere:

    python3 tools/level-gen/upper.py

The sections carry their named objects too: key lines, zones, points, trees, the crane, the star field.
The climb is laid out as steps: every step has a rise, a tread and usually a lip that sticks out
over the tread below for the hammer to hook. Columns of alternating ledges turn the climb around.
"""
import json, math, os, random, re, sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
LEVELS = os.path.join(ROOT, "content", "levels")
H = 0.65            # the climber's body above the surface
CLIMB_Z = -3.35     # drawn in front of depth-6 pieces at z 0
WITH_OBJECTS = True
rnd = random.Random(11)


def R(v):
    v = round(v, 2)
    return 0.0 if v == 0 else v


def P(pts):
    out = []
    for x, y in pts:
        p = [R(x), R(y)]
        if not out or p != out[-1]:
            out.append(p)
    if out[0] == out[-1]:
        out.pop()
    return out


def rect(x0, y0, x1, y1):
    x0, x1 = min(x0, x1), max(x0, x1)
    y0, y1 = min(y0, y1), max(y0, y1)
    return [(x0, y0), (x1, y0), (x1, y1), (x0, y1)]


def bevel(pts, r=0.2):
    """Cuts every corner of a polygon by r (less on short edges)."""
    out = []
    n = len(pts)
    for i in range(n):
        a, b, c = pts[i - 1], pts[i], pts[(i + 1) % n]
        la, lc = math.dist(a, b), math.dist(b, c)
        ra, rc = min(r, la * 0.3), min(r, lc * 0.3)
        out.append((b[0] + (a[0] - b[0]) * ra / la, b[1] + (a[1] - b[1]) * ra / la))
        out.append((b[0] + (c[0] - b[0]) * rc / lc, b[1] + (c[1] - b[1]) * rc / lc))
    return out


def rough(pts, j=0.12, step=0.8, keep_top=True):
    """Roughens a polygon's edges with points every `step`, leaving upward-facing edges nearly flat."""
    out = []
    n = len(pts)
    for i in range(n):
        a, b = pts[i], pts[(i + 1) % n]
        L = math.dist(a, b)
        k = max(1, int(L / step))
        flat = keep_top and abs(b[1] - a[1]) < 0.3 * L and b[0] < a[0]  # top edges run right to left (ccw)
        for s in range(k):
            t = s / k
            x = a[0] + (b[0] - a[0]) * t
            y = a[1] + (b[1] - a[1]) * t
            if s > 0:
                jj = 0.02 if flat else j
                x += rnd.uniform(-jj, jj)
                y += rnd.uniform(-jj, jj)
            out.append((x, y))
    return out


def ellipse(cx, cy, rx, ry, n=14, rot=0.0):
    return [(cx + rx * math.cos(rot + 2 * math.pi * i / n), cy + ry * math.sin(rot + 2 * math.pi * i / n)) for i in range(n)]


def bar(p0, p1, t):
    (x0, y0), (x1, y1) = p0, p1
    L = math.dist(p0, p1)
    nx, ny = -(y1 - y0) / L * t / 2, (x1 - x0) / L * t / 2
    return [(x0 - nx, y0 - ny), (x1 - nx, y1 - ny), (x1 + nx, y1 + ny), (x0 + nx, y0 + ny)]


class Section:
    def __init__(self, key, name, comment):
        self.key, self.name, self.comment = key, name, comment
        self.terrain, self.scenery, self.props, self.markers, self.poi, self.objects = [], [], [], [], [], []
        self.key_line = None
        self.lo = self.hi = None

    def piece(self, kind, name, material, outline, color=None, depth=None, z=None, **kw):
        d = {"name": name, "material": material}
        if color: d["color"] = color
        for k in ("front", "side", "rim"):
            if k in kw: d[k] = kw[k]
        if depth is not None: d["depth"] = R(depth)
        if z is not None: d["z"] = R(z)
        d["outline"] = P(outline)
        if kw.get("deadly") and WITH_OBJECTS: d["deadly"] = True
        (self.terrain if kind == "t" else self.scenery).append(d)
        return d

    def t(self, *a, **kw): return self.piece("t", *a, **kw)
    def s(self, *a, **kw): return self.piece("s", *a, **kw)

    def obj(self, **kw):
        self.objects.append(kw)

    def json(self):
        d = {"name": self.name}
        if WITH_OBJECTS and self.key_line: d["keyLine"] = self.key_line
        d["terrain"] = self.terrain
        if self.scenery: d["scenery"] = self.scenery
        if self.props: d["props"] = self.props
        if self.markers: d["markers"] = self.markers
        if self.poi: d["pointsOfInterest"] = self.poi
        if WITH_OBJECTS and self.objects: d["objects"] = self.objects
        return d


class Climb:
    """The climber's line: where he is (x is the face of the next step), the ground height g, the way on d."""

    def __init__(self, x, g, path_end):
        self.x, self.g, self.d = x, g, 1
        self.path = [list(path_end)]
        self.depth = []
        self.treads = []      # (x0, x1, y) of every surface the line runs along
        self.steps = []       # rises, for the report
        self.sec = None

    def add(self, x, y):
        last = self.path[-1]
        L = math.dist(last, (x, y))
        if L < 0.05:
            return
        k = int(L / 1.4)
        for i in range(1, k + 1):
            t = i / (k + 1)
            self.path.append([R(last[0] + (x - last[0]) * t), R(last[1] + (y - last[1]) * t)])
        self.path.append([R(x), R(y)])

    def begin(self, sec):
        self.sec = sec
        sec.key_line = {"name": sec.name + " line", "at": [R(self.path[-1][0]), R(self.path[-1][1])]}
        sec.lo = self.g
        sec.markers.append({"name": sec.name, "at": [R(self.path[-1][0]), R(self.path[-1][1] + 0.4)]})
        self.depth.append([R(self.path[-1][0]), R(self.path[-1][1]), CLIMB_Z])

    def end(self):
        self.sec.hi = self.g

    def clear_below(self, a, b, top, want):
        """The lowest bottom a block over [a, b] may have so every tread under it keeps 3.6 of headroom."""
        lo, hi = min(a, b), max(a, b)
        bottom = top - want
        for (x0, x1, y) in self.treads:
            if min(x1, hi) - max(x0, lo) > 0.05 and y < top - 0.01:
                bottom = max(bottom, y + 3.6)
        return bottom

    def step(self, rise, tread, lip=0.5, lipT=0.45, slope=0.0, make=None, thick=5.0, extra=0.5, minT=0.5):
        """One step: a face of `rise` at x, a tread of `tread` beyond it (rising `slope` over its width),
        a lip sticking back out over the tread below. make(x0, x1, top, bottom, lip, lipT, d, top_end)
        builds the pieces (a default block if None)."""
        d, x0, g = self.d, self.x, self.g
        top = g + rise
        x1 = x0 + d * tread
        e = x0 - d * lip
        bottom = self.clear_below(x0, x1 + d * extra, top, thick)
        assert top - bottom >= minT - 1e-6, f"{self.sec.name}: no room under a step at x {x0:.1f} (thickness {top - bottom:.2f})"
        # the line: up to the face, up it, onto the tread
        self.add(e - d * 1.1, g + H)
        self.add(e - d * 0.55, g + H)
        self.add(e - d * 0.5, top + H)
        self.add(e + d * 0.4, top + H)
        self.depth.append([R(e - d * 0.5), R(top + H), CLIMB_Z])
        if make is None:
            make = self.default
        make(x0, x1, top, bottom, lip, lipT, d, top + slope)
        if slope:
            # along a slanted tread the line keeps its height above the surface
            for i in range(1, 4):
                t = i / 4
                self.add(x0 + d * (0.4 + (tread - 1.6) * t), top + slope * (0.4 + (tread - 1.6) * t) / tread + H + 0.04)
        self.treads.append((min(e, x1), max(e, x1), top + max(0, slope)))
        self.steps.append(rise)
        self.x, self.g = x1, top + slope
        return x0, x1, top, bottom

    def gap(self, width):
        """Open air of `width` beyond the tread just laid, with nothing under it: the next step's
        face stands on the far side, and the line runs straight across at body height."""
        self.x += self.d * width

    def walk(self, dist):
        """Walks along the tread toward the face without climbing."""
        self.add(self.x - self.d * dist, self.g + H)

    def default(self, x0, x1, top, bottom, lip, lipT, d, top_end):
        raise NotImplementedError

    def column(self, rises, pw=2.8, ov=-0.3, t=0.55, far=None, near=None, legs=None):
        """Ledges alternating between the two sides of a shaft, the first a full step beyond the face.
        far(i, a, b, top, bottom) / near(...) build ledges, legs(u0, u1, y0, y1) the walls.
        An even number of ledges turns the climb around."""
        d = self.d
        base_x, base_g = self.x, self.g
        far_a, far_b = base_x, base_x + d * pw
        near_a, near_b = base_x + d * (ov - pw), base_x + d * ov
        levels = []
        for i, r in enumerate(rises):
            if i == 0:
                x0, x1, top, bottom = self.step(r, pw, lip=0.0, make=lambda *a: far(0, *a[:4]), thick=5)
                levels.append((x0, x1, top))
                continue
            farside = i % 2 == 0
            top = self.g + r
            if farside:
                a, b = far_a, far_b
                # from a near ledge: face at the near ledge's end, going d
                self.d = d
                e = base_x  # lip edge over the near ledge's end
            else:
                a, b = near_a, near_b
                self.d = -d
                e = near_b
            dd = self.d
            bottom = top - t
            for (tx0, tx1, y) in self.treads[:-1]:
                if min(tx1, max(a, b)) - max(tx0, min(a, b)) > 0.05 and y < top - 0.01 and y > bottom - 3.6:
                    raise AssertionError(f"{self.sec.name}: column ledge {i} at {top:.1f} leaves {bottom - y:.2f} over a tread")
            self.add(e - dd * 1.1, self.g + H)
            self.add(e - dd * 0.55, self.g + H)
            self.add(e - dd * 0.5, top + H)
            self.add(e + dd * 0.4, top + H)
            self.depth.append([R(e - dd * 0.5), R(top + H), CLIMB_Z])
            (far if farside else near)(i, a, b, top, bottom)
            self.treads.append((min(a, b), max(a, b), top))
            self.steps.append(r)
            self.g = top
            levels.append((a, b, top))
        if legs:
            lo_far = base_g + rises[0] - 5
            legs(far_b, far_b + d * 0.4, lo_far, self.g + 0.6)
            lo_near = base_g + rises[0] + rises[1] - t
            legs(near_a - d * 0.4, near_a, lo_near, self.g + 0.6)
        # leave the shaft on the side of the top ledge, away from it
        if len(rises) % 2 == 0:
            self.d = -d
            self.x = near_a
        else:
            self.d = d
            self.x = far_b
        return levels


# ------------------------------------------------------------------------------------------------

def load_level():
    text = open(os.path.join(LEVELS, "mian.json")).read()
    data = json.loads(re.sub(r"//[^\n]*", "", text))
    return data


def main():
    lv = load_level()
    cp = lv["climbPath"]
    # the crags end here; everything after it is ours and is laid again
    cut = next(i for i, p in enumerate(cp) if abs(p[0] - 142.4) < 1e-6 and abs(p[1] - 120.55) < 1e-6)
    base_path = cp[:cut + 1]
    dcut = next(i for i, p in enumerate(lv["depthSpline"]) if abs(p[0] - 142.4) < 1e-6 and abs(p[1] - 120.55) < 1e-6)
    base_depth = lv["depthSpline"][:dcut + 1]
    base_sections = lv["sections"][:10]

    import sections as S
    c = Climb(143.9, 119.9, base_path[-1])
    secs = S.build(c)
    import dress
    dress.dress(secs)      # drawn-only scenery, from its own random: the climb above is already laid

    names = set()
    for fn in base_sections:
        old = json.loads(re.sub(r"//[^\n]*", "", open(os.path.join(LEVELS, fn)).read()))
        for k in ("terrain", "scenery", "props"):
            names.update(p["name"] for p in old.get(k, []))
    for s in secs:
        for p in s.terrain + s.scenery + s.props:
            assert p["name"] not in names, p["name"]
            names.add(p["name"])
        for o in s.objects:
            assert o["name"] not in names, o["name"]
            names.add(o["name"])

    files = []
    for s in secs:
        fn = f"mian/{s.key}.json"
        files.append(fn)
        with open(os.path.join(LEVELS, fn), "w") as f:
            f.write("// " + s.comment.replace("\n", "\n// ") + "\n")
            f.write("// Written by tools/level-gen/upper.py: change the generator and run it again.\n")
            f.write(json.dumps(s.json(), indent=1) + "\n")

    path = base_path + c.path[1:]
    depth = base_depth + c.depth[1:] + [[R(path[-1][0]), R(path[-1][1]), CLIMB_Z]]
    write_level(lv, path, depth, base_sections + files)

    print(f"{len(secs)} new sections, {len(base_sections) + len(files)} in all")
    for s in secs:
        mats = sorted({p["material"] for p in s.terrain})
        print(f"  {s.name:24s} y {s.lo:6.1f} .. {s.hi:6.1f}  {', '.join(mats)}")
    L = sum(math.dist(path[i], path[i + 1]) for i in range(len(path) - 1))
    print(f"summit line end {path[-1]}, path {len(path)} points, {L:.0f} long; steps {len(c.steps)}, max rise {max(c.steps):.2f}")


def fmt_rows(rows, per):
    lines = []
    for i in range(0, len(rows), per):
        lines.append("    " + ", ".join(json.dumps(r) for r in rows[i:i + per]))
    return ",\n".join(lines)


def write_level(lv, path, depth, sections):
    secs = ",\n".join("    " + json.dumps(s) for s in sections)
    out = f"""// The climb. Coordinates are world units in the play plane: x to the right, y up.
// The file format is described in README.md next to this file. The climb path, depth spline and
// section list past the high crags are written by tools/level-gen/upper.py.
{{
  "name": {json.dumps(lv["name"])},
  "materials": {json.dumps(lv["materials"])},

  // The climber's body and the camera at the start of the climb.
  "start": {{ "player": {json.dumps(lv["start"]["player"])}, "camera": {json.dumps(lv["start"]["camera"])} }},

  "water": {json.dumps(lv["water"]).replace('{', '{ ').replace('}', ' }')},

  // Through the climber's body height above the surfaces, from the start over the lookout, up the
  // boxes, the girders and the high crags, and on up the upper mountain to the summit.
  "climbPath": [
{fmt_rows(path, 6)}
  ],

  // x, y and the depth z at which the climber is drawn: just in front of the faces of the pieces he passes.
  "depthSpline": [
{fmt_rows(depth, 4)}
  ],

  "sections": [
{secs}
  ]
}}
"""
    open(os.path.join(LEVELS, "mian.json"), "w").write(out)


if __name__ == "__main__":
    sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
    main()
