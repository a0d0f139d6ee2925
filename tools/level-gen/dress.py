"""Scenery for the upper mountain, laid after the climb itself: backdrops of mountain mass behind each
section and decoration on the faces of the pieces the climber touches (scales, slates, rivets, stripes).

Everything here is drawn only. It reads the terrain the sections laid but never changes it, and it
draws from its own random, so nothing here can shift an outline of the climb.
"""
import math, random
from upper import rect, ellipse, bar, R

srnd = random.Random(2024)
FACE_GAP = 0.06     # decoration sits this far in front of the face it is laid on


# ------------------------------------------------------------------------------------------------
# helpers

def ccw(o):
    area = sum(o[i][0] * o[(i + 1) % len(o)][1] - o[(i + 1) % len(o)][0] * o[i][1] for i in range(len(o)))
    return o if area > 0 else o[::-1]


def bounds(piece):
    xs = [p[0] for p in piece["outline"]]
    ys = [p[1] for p in piece["outline"]]
    return min(xs), min(ys), max(xs), max(ys)


def terrain(sec, prefix):
    return [p for p in sec.terrain if p["name"].startswith(prefix)]


def section_box(sec):
    bs = [bounds(p) for p in sec.terrain]
    return min(b[0] for b in bs), min(b[1] for b in bs), max(b[2] for b in bs), max(b[3] for b in bs)


def face_z(piece):
    """The z of a decoration laid flat on the piece's front face."""
    return piece.get("z", 0.0) - piece.get("depth", 6.0) / 2 - FACE_GAP


def on_face(sec, piece, name, material, outline, color, lift=0.0):
    sec.s(name, material, ccw(outline), color, depth=0.04, z=face_z(piece) - lift)


def mix(c1, c2, t):
    a = [int(c1[i:i + 2], 16) for i in (1, 3, 5)]
    b = [int(c2[i:i + 2], 16) for i in (1, 3, 5)]
    return "#" + "".join(f"{round(a[k] + (b[k] - a[k]) * t):02x}" for k in range(3))


def smooth_noise(n, amp, every):
    """n values wandering smoothly by up to amp, with control points every `every` samples."""
    ctrl = [srnd.uniform(-amp, amp) for _ in range(n // every + 3)]
    out = []
    for i in range(n):
        k, t = divmod(i, every)
        t /= every
        t = t * t * (3 - 2 * t)
        out.append(ctrl[k] + (ctrl[k + 1] - ctrl[k]) * t)
    return out


def ridge(x0, x1, y_at, bottom, amp=1.2, step=0.7, crag=0.25, peaks=(), hang=0.0):
    """A silhouette with a flat bottom and a rough top: y_at(x) is the top line before roughening,
    peaks (x, height, half-width) add summits. x-monotone, so it never crosses itself. With hang the
    bottom is a rough underside sagging that far below it in the middle, like a mass of rock seen
    from below, instead of a straight cut."""
    n = max(4, int((x1 - x0) / step))
    wob = smooth_noise(n + 1, amp, 5)
    top = []
    for i in range(n + 1):
        x = x0 + (x1 - x0) * i / n
        y = y_at(x) + wob[i] + srnd.uniform(-crag, crag)
        for (px, ph, pw) in peaks:
            u = abs(x - px) / pw
            if u < 1:
                y += ph * (1 - u) ** 1.4
        top.append((x + (srnd.uniform(-0.15, 0.15) if 0 < i < n else 0), max(y, bottom + 0.3)))
    if hang <= 0:
        return [(x0, bottom), (x1, bottom)] + top[::-1]
    m = max(4, int((x1 - x0) / (step * 2)))
    under = [(x0, bottom)]
    for i in range(1, m):
        u = i / m
        under.append((x0 + (x1 - x0) * u + srnd.uniform(-0.2, 0.2), bottom - hang * math.sin(math.pi * u) ** 0.6 + srnd.uniform(-0.6, 0.6)))
    under.append((x1, bottom))
    return under + top[::-1]


def lerp_line(xa, ya, xb, yb):
    return lambda x: ya + (yb - ya) * (x - xa) / (xb - xa)


def blob(cx, cy, rx, ry, n=22, lump=0.18, flat=None):
    """A lumpy round shape (clouds, far rocks); flat cuts it off at a height (the flat belly of a cloud)."""
    k = [srnd.uniform(0, math.tau) for _ in range(3)]
    pts = []
    for i in range(n):
        a = math.tau * i / n
        r = 1 + lump * (0.6 * math.sin(3 * a + k[0]) + 0.3 * math.sin(5 * a + k[1]) + 0.2 * math.sin(7 * a + k[2]))
        x, y = cx + rx * r * math.cos(a), cy + ry * r * math.sin(a)
        if flat is not None:
            y = max(y, flat)
        pts.append((x, y))
    out = []
    for p in pts:
        if not out or math.dist(p, out[-1]) > 0.08:
            out.append(p)
    return out


def arc(cx, cy, r0, r1, a0, a1, n=20):
    """A thick arc from angle a0 to a1 (radians): one polygon, outer edge out and inner edge back."""
    outer = [(cx + r1 * math.cos(a0 + (a1 - a0) * i / n), cy + r1 * math.sin(a0 + (a1 - a0) * i / n)) for i in range(n + 1)]
    inner = [(cx + r0 * math.cos(a0 + (a1 - a0) * i / n), cy + r0 * math.sin(a0 + (a1 - a0) * i / n)) for i in range(n + 1)]
    return outer + inner[::-1]


BASE = -4.0         # the sea: no layer of mountain reaches lower
DROP = 16.0         # how far below its stretch a layer reaches
HANG = 9.0          # and how far its rough underside sags below that
FEET = (128.0, 222.0)   # and stands between these: the upper mountain is a tall peak, not a wall of rock
ORDER = {}          # section name -> its place bottom to top, to set each section's layers a little apart in z


def massif(sec, tag, x0, y0, x1, y1, colors, bottom=None, rise=(2, 7), zs=(6.0, 11.0), amp=1.3, peaks=None, flanks=(2.8, 2.0)):
    """Layers of mountain behind a stretch of the climb, nearest first. Each layer's crest runs from
    (x0, y0) to (x1, y1) raised by its rise, with summits of its own, and falls away at both ends in
    steep flanks (rise over run) down to the foot of the upper mountain, so the layers of all the
    sections stand together as one mass and none ends in a straight wall or a floating bottom edge."""
    dz = 0.25 * ORDER.get(sec.name, 0)
    # Each layer stops well below its stretch, behind the layers of the stretches below: running all
    # the way to the sea, every section's layers would be drawn over one another in every view.
    low = max(BASE, min(y0, y1) - DROP)
    for k, (col, up, z, flank) in enumerate(zip(colors, rise, zs, flanks)):
        spread = 2 + 4 * k
        pk = peaks[k] if peaks else [(srnd.uniform(x0, x1), srnd.uniform(2, 5), srnd.uniform(3, 6)) for _ in range(2)]
        base = lerp_line(x0, y0 + up, x1, y1 + up)
        a, b = x0 - spread, x1 + spread
        ya, yb = base(a), base(b)
        fa, fb = max(FEET[0], a - (ya - low) / flank), min(FEET[1], b + (yb - low) / flank)

        def line(x, base=base, a=a, b=b, ya=ya, yb=yb, fa=fa, fb=fb, low=low):
            if x < a:
                return low + (ya - low) * (x - fa) / (a - fa)
            if x > b:
                return low + (yb - low) * (fb - x) / (fb - b)
            return base(x)
        sec.s(f"{tag} mass {k + 1}", "rock", ccw(ridge(fa, fb, line, low, amp=amp + 0.4 * k, step=0.9, peaks=pk, hang=HANG if low > BASE else 0.0)), col, depth=2.0, z=z + dz)


def snow_caps(sec, tag, piece, color="#e8eef6", thick=0.9):
    """Snow lying on the crests of a drawn silhouette: a strip under its top line wherever the line
    stands well above its neighbourhood, a little in front of the silhouette."""
    top = piece["outline"][2:]      # ridge() lists the two bottom corners first, then the top right to left
    ys = [y for _, y in top]
    strips, cur = [], []
    for i, (x, y) in enumerate(top):
        low = min(ys[max(0, i - 5):i + 6])
        steep = 0 < i < len(top) - 1 and max(abs(y - ys[i - 1]), abs(y - ys[i + 1])) > 1.2   # a flank, not a crest
        if 0 < i < len(top) - 1 and y - low > 1.6 and not steep:
            cur.append((x, y))
        else:
            if len(cur) >= 3:
                strips.append(cur)
            cur = []
    for j, st in enumerate(strips):
        under = [(x, y - thick * (0.5 + 0.7 * srnd.random())) for (x, y) in st[::-1]]
        under[0] = (under[0][0], st[-1][1] - 0.15)      # pinched ends
        under[-1] = (under[-1][0], st[0][1] - 0.15)
        sec.s(f"{tag} snow {j + 1}", "snow", ccw(st + under), color, depth=0.1, z=piece["z"] - piece["depth"] / 2 - 0.06)


# ------------------------------------------------------------------------------------------------
# the sections

def scaffold(sec):
    x0, y0, x1, y1 = section_box(sec)
    massif(sec, "Scaffold yard", x0, y0 - 2, x1, y1 - 2, ["#3e4044", "#55575c"], y0 - 14)
    # rust streaks and bolt heads on the bundles
    for p in terrain(sec, "Pipe bundle"):
        if p["name"].endswith("ledge"):
            a, b, c, d = bounds(p)
            for k in range(int((c - a) / 0.9)):
                xx = a + 0.35 + k * 0.9
                on_face(sec, p, f"{p['name']} nail {k + 1}", "metal", ellipse(xx, (b + d) / 2, 0.05, 0.05, 6), "#3a2e22")
            continue
        a, b, c, d = bounds(p)
        for k in range(2):
            yy = d - 0.75 - k * 1.9
            if yy - 0.2 > b:
                on_face(sec, p, f"{p['name']} strap {k + 1}", "metal", rect(a + 0.1, yy - 0.09, c - 0.1, yy + 0.09), "#b8862e")


def serpent(sec):
    greens = ["#3b8a37", "#36823a", "#3f903a", "#358036"]
    scale = "#24602a"
    belly = "#e2d070"
    coils = terrain(sec, "Serpent coil")
    for i, p in enumerate(coils):
        p["color"] = greens[i % 4]
        p["rim"] = "#8cc060"
        a, b, c, d = bounds(p)
        # a yellow band round the body, with a dark edge each side
        bx = a + (c - a) * (0.35 + 0.1 * (i % 2))
        on_face(sec, p, f"Serpent band {i + 1} edge", "snake", rect(bx - 0.36, b + 0.35, bx + 0.36, d - 0.3), "#1e4a20")
        on_face(sec, p, f"Serpent band {i + 1}", "snake", rect(bx - 0.28, b + 0.35, bx + 0.28, d - 0.3), "#e0c83c", lift=0.01)
        # the pale belly along the bottom of the coil
        on_face(sec, p, f"Serpent belly {i + 1}", "snake", rect(a + 0.5, b + 0.12, c - 0.3, b + 0.55), belly)
        # rows of scales, staggered
        row = 0
        y = d - 0.55
        while y > b + 0.85:
            x = a + 0.45 + (0.25 if row % 2 else 0)
            k = 0
            while x < c - 0.4:
                if abs(x - bx) > 0.55:
                    on_face(sec, p, f"Serpent scale {i + 1}.{row + 1}.{k + 1}", "snake",
                            [(x, y + 0.17), (x - 0.2, y), (x, y - 0.2), (x + 0.2, y)], scale)
                x += 0.5; k += 1
            y -= 0.42; row += 1
    head = terrain(sec, "Serpent head")[0]
    head["color"] = "#3a8a36"
    head["rim"] = "#8cc060"
    a, b, c, d = bounds(head)
    eye = next(p for p in sec.scenery if p["name"] == "Serpent eye")
    ex, ey = sum(q[0] for q in eye["outline"]) / len(eye["outline"]), sum(q[1] for q in eye["outline"]) / len(eye["outline"])
    right = ex > (a + c) / 2        # the snout is on the eye's side
    sgn = 1 if right else -1
    eye["outline"] = [[R(x), R(y)] for x, y in ccw(ellipse(ex, ey, 0.36, 0.28, 14))]
    eye["z"] = R(face_z(head) - 0.01); eye["depth"] = 0.04
    pupil = next(p for p in sec.scenery if p["name"] == "Serpent pupil")
    pupil["outline"] = [[R(x), R(y)] for x, y in ccw(ellipse(ex + sgn * 0.04, ey, 0.08, 0.24, 10))]
    pupil["z"] = R(face_z(head) - 0.02); pupil["depth"] = 0.04
    on_face(sec, head, "Serpent brow", "snake", [(ex - 0.5, ey + 0.3), (ex + 0.5, ey + 0.3), (ex + sgn * 0.55, ey + 0.48), (ex - sgn * 0.45, ey + 0.42)], "#1e4a20")
    on_face(sec, head, "Serpent eye glint", "snake", ellipse(ex - sgn * 0.12, ey + 0.1, 0.06, 0.06, 6), "#ffffff", lift=0.03)
    tip = max(head["outline"], key=lambda q: sgn * q[0])
    on_face(sec, head, "Serpent nostril", "snake", ellipse(tip[0] - sgn * 0.45, tip[1] + 0.05, 0.09, 0.06, 8), "#12301a")
    # the mouth: a dark line back from the snout tip
    on_face(sec, head, "Serpent mouth", "snake", [(tip[0] - sgn * 0.15, tip[1] - 0.5), (tip[0] - sgn * 2.2, tip[1] - 0.95), (tip[0] - sgn * 2.3, tip[1] - 0.8), (tip[0] - sgn * 0.2, tip[1] - 0.38)], "#12301a")
    # scales on the crown of the head
    for k in range(6):
        x = a + 0.5 + k * 0.55
        if abs(x - ex) > 0.6 and x < c - 1.2:
            on_face(sec, head, f"Serpent head scale {k + 1}", "snake", [(x, d - 0.5), (x - 0.22, d - 0.7), (x, d - 0.92), (x + 0.22, d - 0.7)], scale)
    # the body's loops behind, as thick arcs of green with a yellow stripe, winding up the slope
    x0, y0, x1, y1 = section_box(sec)
    for k in range(6):
        cx = x0 + 2.5 + k * 3.6
        cy = y0 + 3 + k * 2.6
        a0 = srnd.uniform(-0.6, 0.2)
        span = math.tau * 0.8
        sec.s(f"Serpent loop {k + 1}", "snake", ccw(arc(cx, cy, 1.8, 3.0, a0, a0 + span, 28)), ["#2e6e30", "#2a662c"][k % 2], depth=1.2, z=4.0)
        sec.s(f"Serpent loop {k + 1} stripe", "snake", ccw(arc(cx, cy, 2.25, 2.55, a0 + 0.15, a0 + span - 0.15, 28)), "#c8b030", depth=0.1, z=3.35)
    massif(sec, "Serpent slope", x0, y0 - 3, x1, y1 - 3, ["#34402c", "#4a5444"], y0 - 16)


def containers(sec):
    for p in terrain(sec, "Container") + terrain(sec, "Stack wall"):
        a, b, c, d = bounds(p)
        dark = mix(p.get("color", "#606060"), "#000000", 0.45)
        p["rim"] = mix(p.get("color", "#606060"), "#ffffff", 0.35)
        if d - b < 1.0 or c - a < 0.8:
            continue
        # corner castings
        for (cx, cy) in [(a + 0.18, b + 0.18), (c - 0.18, b + 0.18), (a + 0.18, d - 0.18), (c - 0.18, d - 0.18)]:
            if p["name"].startswith("Container ") and not p["name"].startswith("Container shelf") and cy > d - 1:
                continue    # the lip of a stepping container: no casting over the hook
            on_face(sec, p, f"{p['name']} casting {len(sec.scenery)}", "metal", rect(cx - 0.14, cy - 0.14, cx + 0.14, cy + 0.14), "#2a2c30")
        # the bottom rail and, on wide ones, door lock rods with handles
        on_face(sec, p, f"{p['name']} rail", "metal", rect(a + 0.35, b + 0.06, c - 0.35, b + 0.22), dark)
        if c - a > 2.0 and d - b > 2.2:
            for k, rx in enumerate([a + (c - a) * 0.62, a + (c - a) * 0.82]):
                on_face(sec, p, f"{p['name']} rod {k + 1}", "metal", rect(rx - 0.04, b + 0.35, rx + 0.04, min(d - 0.9, b + 3.2)), "#c8ccd0")
                hy = b + 1.1
                on_face(sec, p, f"{p['name']} handle {k + 1}", "metal", rect(rx - 0.02, hy - 0.05, rx + 0.32, hy + 0.05), "#e0e0e0", lift=0.01)
    # the heap behind: containers stacked and toppled, muted, on a dark mound
    x0, y0, x1, y1 = section_box(sec)
    paints = ["#6a3a30", "#34506c", "#7a5a2a", "#3a5a42", "#5a3a58"]
    for k in range(9):
        w, h = srnd.uniform(4.5, 6.5), 2.5
        cx = x0 - 6 + k * (x1 - x0 + 12) / 8 + srnd.uniform(-1, 1)
        cy = y0 - 2 + (cx - x0) / (x1 - x0) * (y1 - y0) * 0.9 + srnd.uniform(-1, 2)
        ang = srnd.uniform(-0.25, 0.25)
        pts = [(cx + dx * math.cos(ang) - dy * math.sin(ang), cy + dx * math.sin(ang) + dy * math.cos(ang))
               for dx, dy in [(-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2)]]
        z = 6.0 + (k % 3) * 0.8
        col = paints[k % 5]
        sec.s(f"Heaped container {k + 1}", "solidmetal", ccw(pts), col, depth=2.4, z=z)
        for r in range(int(w / 0.7) - 1):
            t = -w / 2 + 0.6 + r * 0.7
            q = [(cx + t * math.cos(ang) - (-h / 2 + 0.2) * math.sin(ang), cy + t * math.sin(ang) + (-h / 2 + 0.2) * math.cos(ang)),
                 (cx + t * math.cos(ang) - (h / 2 - 0.2) * math.sin(ang), cy + t * math.sin(ang) + (h / 2 - 0.2) * math.cos(ang))]
            sec.s(f"Heaped container {k + 1} rib {r + 1}", "metal", ccw(bar(q[0], q[1], 0.1)), mix(col, "#000000", 0.35), depth=0.05, z=z - 1.25)
    massif(sec, "Container yard", x0, y0 - 4, x1, y1 - 2, ["#3e3430", "#544a44"], y0 - 16)


def snow(sec):
    x0, y0, x1, y1 = section_box(sec)
    # the climb goes left to right here: the mountain rises toward the mast
    massif(sec, "Snow shoulder", x0, y0 - 3, x1, y1 - 3, ["#383c48", "#4e5260"], y0 - 16, amp=1.6)
    snow_caps(sec, "Snow shoulder", next(p for p in sec.scenery if p["name"] == "Snow shoulder mass 2"), "#dfe8f4")
    # rock poking through the snow fields, and wind-packed drifts on the ice ledges
    for p in terrain(sec, "Snow field"):
        a, b, c, d = bounds(p)
        for k in range(2):
            rx = a + (c - a) * (0.3 + 0.4 * k) + srnd.uniform(-0.3, 0.3)
            ry = b + (d - b) * srnd.uniform(0.25, 0.5)
            on_face(sec, p, f"{p['name']} stone {k + 1}", "rock", blob(rx, ry, 0.35, 0.22, 10, 0.25), "#6a7486")


def mast(sec):
    red, white = "#c03a28", "#eef0f0"
    braces = terrain(sec, "Mast brace")
    for i, p in enumerate(braces):
        p["color"] = red
        p["side"] = "#6a1e16"
        p["rim"] = "#f08a70"
        a, b, c, d = bounds(p)
        # white bands across the red brace, each with a dark edge so it reads on a pale sky
        k, x = 0, a + 0.35
        while x + 0.45 < c - 0.2:
            on_face(sec, p, f"{p['name']} band {k + 1}", "solidmetal", rect(x, b + 0.06, x + 0.45, d - 0.06), white)
            x += 0.9; k += 1
        sec.s(f"{p['name']} outline", "solidmetal", ccw(rect(a - 0.1, b - 0.1, c + 0.1, d + 0.1)), "#2a1a18", depth=0.05, z=R(p.get("z", 0) + p["depth"] / 2 + 0.1))
    for p in terrain(sec, "Mast leg") + terrain(sec, "Mast gusset"):
        p["color"] = "#4a5058"
        p["side"] = "#2c3036"
        p["rim"] = "#9aa4ae"
    for p in terrain(sec, "Mast leg"):
        a, b, c, d = bounds(p)
        y = b + 1.5
        k = 0
        while y < d - 0.5:
            on_face(sec, p, f"{p['name']} rivet {k + 1}", "metal", ellipse((a + c) / 2, y, 0.06, 0.06, 6), "#1e2226")
            y += 1.1; k += 1
    for p in sec.scenery:
        if p["name"].startswith("Lattice"):
            p["color"] = "#3c444c"
        if p["name"] == "Mast spire":
            p["color"] = "#4a5058"
        if p["name"] == "Mast footing":
            p["color"] = "#4c4a4e"
    x0, y0, x1, y1 = section_box(sec)
    spire = next(p for p in sec.scenery if p["name"] == "Mast spire")
    top_y = max(q[1] for q in spire["outline"])
    mx = (x0 + x1) / 2
    # lamps up the spire and guy cables down to the snow
    for k, f in enumerate([0.25, 0.55, 0.8]):
        y = y1 + (top_y - y1) * f
        sec.s(f"Spire lamp {k + 1}", "plastic", ellipse(mx, y, 0.18, 0.18, 8), "#ff4a2a", depth=0.2, z=0.85)
    for k, (fx, fy) in enumerate([(x0 - 9, y0 - 2), (x1 + 9, y0 - 2), (x0 - 6, y0 + 8), (x1 + 6, y0 + 8)]):
        sec.s(f"Guy cable {k + 1}", "metal", ccw(bar((mx, top_y - 1.5 - k * 1.2), (fx, fy), 0.06)), "#2a2e34", depth=0.04, z=1.6)
    for k, y in enumerate(range(int(y0) + 4, int(y1), 6)):
        sec.s(f"Mast lamp {k + 1}", "plastic", ellipse(x0 - 0.25 if k % 2 else x1 + 0.25, y, 0.16, 0.16, 8), "#ff5a2a", depth=0.2, z=0.5)
    massif(sec, "Mast col", x0 - 6, y0 - 2, x1 + 6, y0 + 2, ["#403c48", "#56505e"], y0 - 12, rise=(2, 8),
           peaks=[[(x0 - 8, 6, 6)], [(x1 + 10, 9, 8)]])
    snow_caps(sec, "Mast col", next(p for p in sec.scenery if p["name"] == "Mast col mass 2"), "#dfe8f4")


def church(sec):
    courses = terrain(sec, "Roof course")
    slate = ["#3c4656", "#465264", "#36404e", "#4e5a6e"]
    for i, p in enumerate(courses):
        a, b, c, d = bounds(p)
        # staggered rows of slates, each a rect a shade off its neighbour, under the course's lip
        row, y = 0, d - 0.75
        while y - 0.5 > b + 0.1:
            x = a + 0.15 + (0.3 if row % 2 else 0)
            k = 0
            while x + 0.5 < c - 0.1:
                on_face(sec, p, f"Slate {i + 1}.{row + 1}.{k + 1}", "rock", [(x, y - 0.5), (x + 0.52, y - 0.5), (x + 0.52, y - 0.04), (x + 0.26, y), (x, y - 0.04)],
                        slate[(row + k + i) % 4])
                x += 0.6; k += 1
            y -= 0.55; row += 1
    for p in terrain(sec, "Tower ledge") + terrain(sec, "Tower wall"):
        a, b, c, d = bounds(p)
        # dressed stone: mortar lines across
        y, k = d - 0.55, 0
        while y > b + 0.2 and k < 30:
            on_face(sec, p, f"{p['name']} mortar {k + 1}", "rock", rect(a + 0.08, y - 0.03, c - 0.08, y + 0.03), "#6a604e")
            y -= 0.6; k += 1
    # stained glass in the chapel windows: panes of colour in dark leading
    glass = ["#c0302a", "#e0a820", "#2a60b0", "#3a9a50", "#8a3aa0"]
    for p in [q for q in sec.scenery if q["name"].startswith("Chapel window")]:
        a, b, c, d = bounds(p)
        p["color"] = "#2a2420"
        w = c - a
        z = p["z"] - 0.1
        for r in range(3):
            for col in range(2):
                xa = a + 0.1 + col * (w - 0.2) / 2 + 0.04
                xb = a + 0.1 + (col + 1) * (w - 0.2) / 2 - 0.04
                ya = b + 0.12 + r * 0.55
                sec.s(f"{p['name']} pane {r + 1}.{col + 1}", "none", ccw(rect(xa, ya, xb, ya + 0.47)), glass[(r * 2 + col + len(p['name'])) % 5], depth=0.04, z=z)
        mx = (a + c) / 2
        sec.s(f"{p['name']} rose", "none", ccw(ellipse(mx, d - 0.5, 0.24, 0.24, 10)), "#e0a820", depth=0.04, z=z)
    # a round window high in the tower wall
    wall = next(q for q in sec.scenery if q["name"] == "Bell tower wall")
    wall["color"] = "#8a7e6a"
    a, b, c, d = bounds(wall)
    # the bell: bronze with a darker lip, a clapper and a rope
    bell = next(q for q in sec.scenery if q["name"] == "Bell")
    bb = bounds(bell)
    bx, by = (bb[0] + bb[2]) / 2, bb[1]
    bell["color"] = "#c89a30"
    sec.s("Bell lip", "metal", ccw(rect(bx - 0.95, by - 0.12, bx + 0.95, by + 0.12)), "#8a6418", depth=1.1, z=bell["z"])
    sec.s("Bell clapper", "metal", ccw(ellipse(bx, by - 0.22, 0.16, 0.16, 8)), "#3a2c14", depth=0.3, z=bell["z"] + 0.1)
    sec.s("Bell shine", "metal", ccw([(bx - 0.55, by + 0.15), (bx - 0.35, by + 0.15), (bx - 0.2, by + 1.3), (bx - 0.32, by + 1.3)]), "#f0d070", depth=0.04, z=bell["z"] - 0.55)
    sec.s("Bell rope", "wood", ccw(rect(bx + 0.5, by - 2.5, bx + 0.58, by + 0.9)), "#a08060", depth=0.05, z=bell["z"] + 0.2)
    # the chapel's nave behind, and the hill it is sunk in
    x0, y0, x1, y1 = section_box(sec)
    massif(sec, "Chapel hill", x0, y0 - 3, x1, y1 - 6, ["#484034", "#5e584c"], y0 - 18)


def glasshouse(sec):
    for p in terrain(sec, "Glasshouse frame"):
        p["color"] = "#2e4a36"
        p["rim"] = "#7aa082"
    for p in terrain(sec, "Glasshouse footing"):
        a, b, c, d = bounds(p)
        on_face(sec, p, f"{p['name']} stain", "none", rect(a + 0.2, d - 0.35, c - 0.2, d - 0.1), "#8a8a7e")
    for p in [q for q in sec.scenery if q["name"].startswith("Glass pane")]:
        a, b, c, d = bounds(p)
        z = p["z"] - 0.035
        for k in range(1, 3):
            xx = a + (c - a) * k / 3
            sec.s(f"{p['name']} glazing bar {k}", "metal", ccw(rect(xx - 0.04, b, xx + 0.04, d)), "#2e4a36", depth=0.02, z=z)
        sec.s(f"{p['name']} glint", "none", ccw([(a + 0.2, b + 0.3), (a + 0.45, b + 0.3), (a + 0.9, d - 0.2), (a + 0.65, d - 0.2)]), "#eef8fa", depth=0.01, z=z - 0.01)
        # plants behind the glass
        sec.s(f"{p['name']} plant", "none", ccw(blob((a + c) / 2, b + 0.5, (c - a) * 0.35, 0.8, 14, 0.25, flat=b + 0.1)), "#4a8a4a", depth=0.01, z=p["z"] - 0.02)
    x0, y0, x1, y1 = section_box(sec)
    massif(sec, "Glasshouse ledge", x0, y0 - 3, x1, y1 - 4, ["#3a4238", "#50584e"], y0 - 16)


def ridges(sec):
    x0, y0, x1, y1 = section_box(sec)
    # the climb goes right to left: the flank rises to the left
    massif(sec, "Ridge flank", x0, y1 - 5, x1, y0 - 2, ["#4e5056", "#64666c"], y0 - 20, amp=1.8)
    for p in terrain(sec, "Ridge") + terrain(sec, "Blade"):
        a, b, c, d = bounds(p)
        for k in range(2):
            yy = b + (d - b) * (0.3 + 0.35 * k)
            if d - b > 2.0 and c - a > 1.0:
                on_face(sec, p, f"{p['name']} seam {k + 1}", "rock", ccw(bar((a + 0.3, yy), (c - 0.3, yy + srnd.uniform(-0.3, 0.3)), 0.06)), "#6a665e")


def pillars(sec):
    x0, y0, x1, y1 = section_box(sec)
    # far pillars standing in the haze, and the range behind them
    for k in range(7):
        px = x0 - 8 + k * (x1 - x0 + 16) / 6 + srnd.uniform(-1.5, 1.5)
        h = srnd.uniform(10, 18)
        w = srnd.uniform(1.6, 2.8)
        base = y0 - 10
        pts = ridge(px - w / 2, px + w / 2, lambda x: base + h, base, amp=0.4, step=0.5, crag=0.2)
        # pinch the top a little so they read as columns
        sec.s(f"Far pillar {k + 1}", "rock", ccw(pts), ["#6a6070", "#5e5668", "#746a7a"][k % 3], depth=1.5, z=7 + (k % 3) * 1.5)
    massif(sec, "Pillar range", x0, y0 - 8, x1, y1 - 8, ["#4c4250", "#605868"], y0 - 20, zs=(9.0, 12.0))
    for p in terrain(sec, "Pillar"):
        a, b, c, d = bounds(p)
        for k in range(3):
            yy = d - 1.5 - k * 1.7
            if yy > b + 0.5:
                on_face(sec, p, f"{p['name']} strata {k + 1}", "rock", ccw(bar((a + 0.35, yy), (c - 0.35, yy - 0.2), 0.1)), mix(p["color"], "#000000", 0.2))


def icefall(sec):
    x0, y0, x1, y1 = section_box(sec)
    massif(sec, "Black cliff", x0, y0 - 2, x1, y1 - 2, ["#202228", "#30343e"], y0 - 18, amp=1.5)
    # frozen falls hanging down the cliff: pale streaks narrowing downward
    near = next(p for p in sec.scenery if p["name"] == "Black cliff mass 1")
    top = {round(x): y for x, y in near["outline"][2:]}
    for k in range(6):
        fx = x0 - 3 + k * (x1 - x0 + 6) / 5 + srnd.uniform(-0.8, 0.8)
        ty = min(top.get(round(fx), y1), top.get(round(fx) + 1, y1), top.get(round(fx) - 1, y1)) - 0.6
        n = 8
        ln = srnd.uniform(8, 14)
        w = srnd.uniform(0.8, 1.4)
        left = [(fx - w * (1 - 0.6 * i / n) + srnd.uniform(-0.1, 0.1), ty - ln * i / n) for i in range(n + 1)]
        right = [(fx + w * (1 - 0.6 * i / n) + srnd.uniform(-0.1, 0.1), ty - ln * i / n) for i in range(n + 1)]
        sec.s(f"Frozen fall {k + 1}", "none", ccw(left + right[::-1]), ["#5e8aa8", "#7098b4"][k % 2], depth=0.1, z=near["z"] - near["depth"] / 2 - 0.08)
    for p in terrain(sec, "Ice shelf") + terrain(sec, "Ice wall"):
        a, b, c, d = bounds(p)
        for k in range(2):
            cx = a + (c - a) * (0.3 + 0.4 * k)
            if d - b > 1.5:
                on_face(sec, p, f"{p['name']} crack {k + 1}", "none", ccw(bar((cx, d - 0.8), (cx + srnd.uniform(-0.4, 0.4), b + 0.4), 0.05)), "#e4f4fc")


def clouds(sec):
    x0, y0, x1, y1 = section_box(sec)
    # lumpy banks with flat bellies instead of flat plates
    for p in [q for q in sec.scenery if q["name"].startswith("Cloud bank")]:
        a, b, c, d = bounds(p)
        cx, cy = (a + c) / 2, (b + d) / 2
        p["outline"] = [[R(x), R(y)] for x, y in ccw(blob(cx, cy + 0.6, (c - a) / 2, 2.2, 30, 0.22, flat=cy - 0.6))]
        sec.s(f"{p['name']} shade", "none", ccw(blob(cx + 0.8, cy - 0.2, (c - a) / 2 * 0.8, 1.0, 20, 0.15, flat=cy - 0.9)), "#c8d2e4", depth=0.4, z=p["z"] + 0.5)
    massif(sec, "Cloud peaks", x0, y0 - 12, x1, y1 - 12, ["#3a3c50", "#50526a"], y0 - 24, zs=(8.0, 12.0), rise=(2, 6))
    snow_caps(sec, "Cloud peaks", next(p for p in sec.scenery if p["name"] == "Cloud peaks mass 2"), "#e8eef8")


def far_debris(sec, tag, x0, y0, x1, y1, count, colors):
    """Rocks and broken plates drifting far behind, in the dark."""
    for k in range(count):
        cx = srnd.uniform(x0 - 30, x1 + 30)
        cy = srnd.uniform(y0 - 8, y1 + 16)
        z = srnd.uniform(14, 40)
        r = srnd.uniform(0.8, 3.5) * (z / 20)
        if srnd.random() < 0.75:
            o = blob(cx, cy, r, r * srnd.uniform(0.5, 0.9), 12, 0.3)
        else:
            ang = srnd.uniform(0, math.pi)
            o = bar((cx - r * math.cos(ang), cy - r * math.sin(ang)), (cx + r * math.cos(ang), cy + r * math.sin(ang)), r * 0.35)
        sec.s(f"{tag} {k + 1}", "rock", ccw(o), colors[k % len(colors)], depth=min(2.0, r), z=z)


def space(sec):
    x0, y0, x1, y1 = section_box(sec)
    far_debris(sec, "Drifting rock", x0, y0, x1, y1, 22, ["#2e2640", "#3a3050", "#261f36", "#44385a"])
    # the bolts glow at their heads, the metal lumps carry little lit panels
    for p in terrain(sec, "Space debris"):
        a, b, c, d = bounds(p)
        if p["material"] == "solidmetal":
            for k in range(2):
                xx = a + 0.5 + k * 0.8
                on_face(sec, p, f"{p['name']} panel {k + 1}", "plastic", rect(xx, b + 0.5, xx + 0.5, b + 0.8), "#6af0e0")
        else:
            on_face(sec, p, f"{p['name']} crystal", "none", [(a + 0.8, b + 0.5), (a + 1.1, b + 0.4), (a + 1.2, b + 0.9), (a + 0.95, b + 1.3)], "#b08af0")


def orbit(sec):
    x0, y0, x1, y1 = section_box(sec)
    far_debris(sec, "Far wreckage", x0, y0, x1, y1, 18, ["#2a2a3a", "#34344a", "#24243a"])
    for p in [q for q in sec.scenery if q["name"].startswith("Solar wing")]:
        p["color"] = "#24408a"
    for p in terrain(sec, "Wreck box"):
        if p["name"].endswith("ledge"):
            continue
        a, b, c, d = bounds(p)
        # foil crinkles and a row of lit status lamps
        for k in range(3):
            yy = b + 0.4 + k * 0.6
            if yy < d - 0.8:
                on_face(sec, p, f"{p['name']} seam {k + 1}", "metal", ccw(bar((a + 0.2, yy), (c - 0.2, yy + srnd.uniform(-0.15, 0.15)), 0.05)), mix(p["color"], "#000000", 0.3))
        for k in range(3):
            on_face(sec, p, f"{p['name']} lamp {k + 1}", "plastic", ellipse(a + 0.4 + k * 0.35, d - 0.75, 0.08, 0.08, 6), ["#40ff90", "#ffb040", "#40c0ff"][k])


def summit(sec):
    x0, y0, x1, y1 = section_box(sec)
    far_debris(sec, "Crown drift", x0, y0, x1, y1, 10, ["#2a2436", "#342c44"])
    for p in terrain(sec, "Summit step"):
        a, b, c, d = bounds(p)
        on_face(sec, p, f"{p['name']} frost", "snow", rect(a + 0.3, d - 0.75, c - 0.3, d - 0.6), "#c8d0e0")


DRESS = {"Scaffold yard": scaffold, "Coiled serpent": serpent, "Container stack": containers, "Snow slopes": snow,
         "Radio mast": mast, "Chapel roof": church, "Glasshouse": glasshouse, "Windy ridges": ridges,
         "Lone pillars": pillars, "Ice falls": icefall, "Cloud shelf": clouds, "Edge of space": space,
         "Drifting wreckage": orbit, "The crown": summit}


def dress(secs):
    ORDER.update((s.name, i) for i, s in enumerate(secs))
    for s in secs:
        DRESS[s.name](s)
