"""The upper mountain's sections, bottom to top. Each function lays its stretch of the climb on `c`."""
import math
from upper import Section, rect, bevel, rough, ellipse, bar, R, rnd, H


def blocks(sec, prefix, material, colors, depth=6.0, lip_piece=None, shape=None, count=[0]):
    """A maker of ordinary steps: a block, with its lip part of the outline (or a separate plank)."""
    state = {"i": 0}

    def make(x0, x1, top, bottom, lip, lipT, d, top_end):
        i = state["i"]; state["i"] += 1
        col = colors[i % len(colors)]
        a, b = x0, x1 + d * 0.5
        if lip_piece and lip > 0:
            body = [(a, bottom), (b, bottom), (b, top_end - lipT + 0.05), (a, top - lipT + 0.05)]
            sec.t(f"{prefix} {i + 1}", material, fix(body), col, depth=depth)
            pm, pc, pd = lip_piece
            plank = [(x0 - d * lip, top - lipT), (x1 + d * 0.3, top_end - lipT), (x1 + d * 0.3, top_end), (x0 - d * lip, top)]
            sec.t(f"{prefix} {i + 1} ledge", pm, fix(plank), pc[i % len(pc)], depth=pd)
        else:
            e = x0 - d * lip
            o = [(a, bottom), (b, bottom), (b, top_end), (e, top)]
            if lip > 0:
                o += [(e, top - lipT), (a, top - lipT)]
            o = shape(o) if shape else o
            sec.t(f"{prefix} {i + 1}", material, fix(o), col, depth=depth)
    return make


def fix(o):
    """Winds the outline counter-clockwise and drops the points that repeat."""
    area = sum(o[i][0] * o[(i + 1) % len(o)][1] - o[(i + 1) % len(o)][0] * o[i][1] for i in range(len(o)))
    return o if area > 0 else o[::-1]


def backdrop(sec, name, pts, color, z=5.0, depth=3.0, material="rock"):
    sec.s(name, material, fix(pts), color, depth=depth, z=z)


# ------------------------------------------------------------------------------------------------

def scaffold(c):
    s = Section("scaffold", "Scaffold yard",
                "A heap of pipes and scaffolding dumped above the crags: bundled pipes with plank ledges\n"
                "to hook, poles and braces behind, and a beam swinging from a crane arm.")
    c.begin(s)
    x_lo = c.x
    make = blocks(s, "Pipe bundle", "metal", ["#7d8a94", "#6c7780", "#8a949a", "#5f6b74"],
                  lip_piece=("wood", ["#b08a58", "#9c7a4c", "#c09a62"], 1.2))
    for r, w, lip in [(1.9, 2.8, 0.7), (2.0, 2.6, 0.6), (1.9, 3.6, 0.7), (2.1, 2.5, 0.55), (2.0, 2.7, 0.6), (2.1, 4.4, 0.6)]:
        x0, x1, top, bot = c.step(r, w, lip, make=make)
        # pipe ends seen in the bundle's face
        for k in range(3):
            cy = top - 1.1 - k * 0.9
            if cy - 0.35 > bot:
                s.s(f"Bundle pipe end {len(s.scenery) + 1}", "metal", ellipse(x0 + c.d * (0.6 + 0.9 * (k % 2)), cy, 0.34, 0.34, 10), "#3c444a", depth=0.2, z=-2.9)
    # the rest ledge at the top: scaffold poles behind it all
    x_hi = c.x
    for k in range(int((x_hi - x_lo) / 2.2) + 1):
        px = x_lo + k * 2.2
        s.s(f"Scaffold pole {k + 1}", "metal", rect(px, 112, px + 0.18, c.g + 4.5), "#c0b040", depth=0.2, z=3.2)
    for k in range(int((x_hi - x_lo) / 4.4)):
        px = x_lo + k * 4.4
        s.s(f"Scaffold brace {k + 1}", "metal", bar((px, 114 + k * 2), (px + 4.4, 118 + k * 2.4), 0.14), "#a89a38", depth=0.15, z=3.1)
    backdrop(s, "Scrap heap", [(x_lo - 2, 110), (x_hi + 3, 110), (x_hi + 2, c.g - 1), (x_hi - 6, c.g + 1.5), (x_lo + 4, c.g - 5)], "#4a4f52")
    # crane arm over the rest ledge, the beam hanging below it is the moving part
    mast_x = x_hi + 1.0
    s.s("Crane mast", "solidmetal", rect(mast_x, c.g - 4, mast_x + 0.5, c.g + 7.5), "#d0a020", depth=1.0, z=2.0)
    s.s("Crane arm", "solidmetal", rect(mast_x - 9, c.g + 7.0, mast_x + 2.5, c.g + 7.6), "#d8aa28", depth=0.8, z=0.5)
    s.s("Crane cable", "metal", rect(mast_x - 5.05, c.g + 4.4, mast_x - 4.95, c.g + 7.0), "#303030", depth=0.05, z=0.0)
    if True:
        bx = mast_x - 5
        s.obj(name="Crane beam", kind="crane", material="solidmetal",
              outline=[[R(bx - 1.6), R(c.g + 4.0)], [R(bx + 1.6), R(c.g + 4.0)], [R(bx + 1.6), R(c.g + 4.4)], [R(bx - 1.6), R(c.g + 4.4)]],
              color="#c0392b", depth=0.8, z=0.0)
    s.props.append({"name": "Loose pipe", "material": "metal", "mass": 0.5, "at": [R(x_hi - 2.2), R(c.g + 0.35)], "radius": 0.3, "color": "#8c969e", "depth": 1.6})
    s.props.append({"name": "Paint bucket", "material": "plastic", "mass": 0.3, "at": [R(x_hi - 1.0), R(c.g + 0.36)],
                    "outline": [[-0.3, -0.35], [0.3, -0.35], [0.34, 0.35], [-0.34, 0.35]], "color": "#2f7fc0", "depth": 0.6})
    s.poi.append({"name": "Crane hook", "at": [R(mast_x - 5), R(c.g + 4.2)]})
    # the creak of the yard comes from the crane's hook, over the rest ledge
    s.obj(name="ScaffoldCreakSound", kind="point", at=[R(mast_x - 5), R(c.g + 4.2)])
    s.obj(name="Scaffold tree", kind="tree", at=[R(x_lo + 1.5), R(118.5)], model="Broadleaf_Desktop", scale=0.8, z=1.5)
    c.end()
    return s


def serpent(c):
    s = Section("serpent", "Coiled serpent",
                "A stone serpent painted in green and yellow bands, coiled up the slope: climb over and along\n"
                "its loops, each bulging out at the top to hook, to the head resting at the end.")
    c.begin(s)
    bands = ["#3f8f3a", "#d8c23a", "#2f7a34", "#e0cc48"]
    x_lo = c.x
    n = {"i": 0}

    def coil(x0, x1, top, bottom, lip, lipT, d, top_end):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        b = x1 + d * 0.6
        # a loop of the body seen end-on: bulging out at the top, tucked in at the bottom
        o = [(x0 + d * 0.3, bottom), (b, bottom), (b + d * 0.2, top - 1.2), (b, top), (e + d * 0.2, top), (e, top - 0.25),
             (e + d * 0.05, top - lipT), (x0, top - 0.75), (x0, top - 1.6)]
        s.t(f"Serpent coil {i + 1}", "snake", fix(bevel(fix(o), 0.12)), bands[i % 4], depth=5.0)
    for r, w, lip in [(1.9, 2.6, 0.6), (2.0, 2.4, 0.55), (2.1, 2.8, 0.5), (2.0, 2.4, 0.6), (2.2, 3.8, 0.5), (2.1, 2.4, 0.5), (2.2, 2.5, 0.5)]:
        c.step(r, w, lip, make=coil, thick=3.6)
    # the head: a long rest ledge with a snout
    x0, x1, top, bot = c.step(1.9, 4.6, 0.5, make=lambda x0, x1, top, bottom, lip, lipT, d, te: s.t(
        "Serpent head", "snake", fix(bevel([(x0, top - 3.0), (x1, top - 2.6), (x1 + d * 1.6, top - 1.4), (x1 + d * 1.8, top - 0.6),
                                            (x1, top), (x0 - d * lip, top), (x0 - d * lip, top - 0.45), (x0, top - 0.8)], 0.2)),
        "#3a8a36", depth=5.0), thick=3.0)
    s.s("Serpent eye", "snake", ellipse(x1 - c.d * 0.3, top - 0.7, 0.28, 0.22, 10), "#f4e27a", depth=0.1, z=-2.6)
    s.s("Serpent pupil", "snake", ellipse(x1 - c.d * 0.25, top - 0.7, 0.08, 0.19, 8), "#101010", depth=0.1, z=-2.7)
    s.s("Serpent tongue", "none", [(x1 + c.d * 1.7, top - 1.0), (x1 + c.d * 2.6, top - 1.2), (x1 + c.d * 2.9, top - 0.9),
                                   (x1 + c.d * 2.6, top - 1.05), (x1 + c.d * 1.7, top - 0.85)], "#c0303a", depth=0.1, z=-0.5)
    backdrop(s, "Serpent mound", [(x_lo - 2, 118), (c.x + 4, 122), (c.x + 2, c.g - 3), (x_lo + 6, c.g - 6)], "#54603e", z=6)
    s.poi.append({"name": "Serpent's eye", "at": [R(x1 - c.d * 0.3), R(top - 0.7)]})
    c.end()
    return s


def containers(c):
    s = Section("containers", "Container stack",
                "Shipping containers stacked and toppled up the slope, each door frame a lip; at the end a\n"
                "shaft between two stacks turns the climb back to the left.")
    c.begin(s)
    paints = ["#a33a2a", "#2c5c8a", "#c07a20", "#3c7a4a", "#7a3a6a"]
    make = blocks(s, "Container", "solidmetal", paints, depth=5.0)
    x_lo = c.x
    for r, w, lip in [(2.0, 2.6, 0.55), (2.1, 2.4, 0.5), (2.0, 3.2, 0.5)]:
        x0, x1, top, bot = c.step(r, w, lip, make=make, thick=4.5)
        for k in range(3):
            xx = x0 + c.d * (0.5 + k * 0.7)
            s.s(f"Container rib {len(s.scenery) + 1}", "metal", rect(xx, top - 2.2, xx + 0.12, top - 0.7), "#202428", depth=0.05, z=-2.55)
    # a landing wide enough for the shaft
    c.step(1.9, 2.4, 0.5, make=make, thick=4.5)
    lv = c.column([2.1, 2.1, 2.2, 2.2],
                  far=lambda i, a, b, top, bot: s.t(f"Container shelf {i + 1}", "solidmetal", rect(a, bot if i == 0 else top - 0.55, b + (c.d * 0.4 if i == 0 else 0), top), paints[(i + 2) % 5], depth=5.0),
                  near=lambda i, a, b, top, bot: s.t(f"Container shelf {i + 1}", "solidmetal", rect(a, bot, b, top), paints[(i + 3) % 5], depth=5.0),
                  legs=lambda a, b, y0, y1: s.t(f"Stack wall {len(s.terrain)}", "solidmetal", rect(a, y0, b, y1), "#4c5258", depth=5.0))
    s.poi.append({"name": "Shaft top", "at": [R(c.x), R(c.g + 1.5)]})
    c.end()
    return s


def snow(c):
    s = Section("snow", "Snow slopes",
                "Slanted snow fields between ledges of blue ice: walk up the slope, hook the ice lip, and on.\n"
                "The snow is slippery; a slip off a slope lands on the field below.")
    c.begin(s)
    x_lo = c.x
    n = {"i": 0}

    def field(x0, x1, top, bottom, lip, lipT, d, top_end):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        o = [(x0, bottom), (x1 + d * 0.5, bottom), (x1 + d * 0.5, top_end + 0.2), (x0 + d * 0.3, top)]
        s.t(f"Snow field {i + 1}", "snow", fix(rough(fix(o), 0.08)), ["#e8eef6", "#dde6f2", "#f0f4fa"][i % 3], depth=6.0)
        s.t(f"Ice ledge {i + 1}", "none", fix([(e, top - 0.45), (x0 + d * 0.5, top - 0.55), (x0 + d * 0.5, top + 0.03), (e, top)]),
            "#a8d0e8", depth=5.6)
    for r, w, lip, sl in [(1.9, 3.2, 0.6, 1.2), (2.0, 3.6, 0.55, 1.4), (1.8, 3.0, 0.5, 1.0), (2.1, 3.4, 0.5, 1.3), (2.2, 3.6, 0.45, 1.2)]:
        c.step(r, w, lip, slope=sl, make=field, thick=5.0)
    # flat rest before the mast
    c.step(1.9, 2.6, 0.5, make=blocks(s, "Snow shelf", "snow", ["#eef2f8"]), thick=5)
    mid = c.path[-12]
    s.obj(name="WindBlownSnowSound", kind="point", at=[R(mid[0]), R(mid[1] + 2)])
    c.end()
    return s


def mast(c):
    s = Section("mast", "Radio mast",
                "A lattice mast: climb inside it from brace to brace, left and right. Two gussets low in the\n"
                "shaft make corners a pot can wedge into.")
    c.begin(s)
    red = "#b8402e"; white = "#d8dcdc"
    base_g = c.g
    d0 = c.d
    stuck = []

    def far(i, a, b, top, bot):
        s.t(f"Mast brace {i + 1}", "solidmetal", rect(a, bot if i == 0 else top - 0.5, b, top), red if (i // 2) % 2 else white, depth=2.0)

    def near(i, a, b, top, bot):
        s.t(f"Mast brace {i + 1}", "solidmetal", rect(a, bot, b, top), red if (i // 2) % 2 else white, depth=2.0)

    def legs(a, b, y0, y1):
        s.t(f"Mast leg {len([p for p in s.terrain if 'leg' in p['name']]) + 1}", "solidmetal", rect(a, y0, b, y1), "#8a9096", depth=2.2)
    rises = [2.1, 2.1, 2.1, 2.2, 2.1, 2.2, 2.2, 2.1, 2.2, 2.2]
    lv = c.column(rises, far=far, near=near, legs=legs, t=0.5)
    # the gussets: under near braces 6 and 10, a diagonal in the corner against the leg
    for k, li in enumerate([5, 9]):
        a, b, top = lv[li]
        outer = min(a, b) if d0 > 0 else max(a, b)
        y = top - 0.5
        g = [(outer, y), (outer + d0 * 1.5, y), (outer, y - 1.5)]
        s.t(f"Mast gusset {k + 1}", "solidmetal", fix(g), "#9aa0a6", depth=2.0)
        below = lv[li - 2][2]
        zx0, zx1 = sorted([outer, outer + d0 * 1.9])
        s.obj(name=f"Antenna stuck zone {k + 1}", kind="zone", box=[R(zx0), R(below), R(zx1), R(below + 1.7)])
    # the lattice drawn behind the shaft
    xs = sorted([lv[0][0], lv[0][1], lv[1][0], lv[1][1]])
    L, Rr = xs[0] - 0.4, xs[-1] + 0.4
    for k in range(11):
        y = base_g + k * 2.15
        s.s(f"Lattice {k + 1}", "metal", bar((L, y), (Rr, y + 2.15), 0.12), "#7a8086", depth=0.1, z=1.2)
        s.s(f"Lattice {k + 1}b", "metal", bar((Rr, y), (L, y + 2.15), 0.12), "#7a8086", depth=0.1, z=1.25)
    s.s("Mast spire", "metal", [(L + 1.6, c.g + 0.6), (Rr - 1.6, c.g + 0.6), ((L + Rr) / 2 + 0.06, c.g + 9), ((L + Rr) / 2 - 0.06, c.g + 9)], "#9aa0a6", depth=0.3, z=1.0)
    s.s("Warning lamp", "plastic", ellipse((L + Rr) / 2, c.g + 9.1, 0.3, 0.3, 10), "#ff3020", depth=0.3, z=0.9)
    s.s("Mast footing", "rock", rect(L - 1.5, base_g - 3, Rr + 1.5, base_g + 0.1), "#6a6a6e", depth=4, z=3.5)
    s.poi.append({"name": "Warning lamp", "at": [R((L + Rr) / 2), R(c.g + 9.1)]})
    c.end()
    return s


def church(c):
    s = Section("church", "Chapel roof",
                "A chapel sunk in the mountain: its slate roof climbs in courses, each course's edge a lip,\n"
                "up to the bell tower; inside the tower, ledges left and right lead up past the bell.")
    c.begin(s)
    x_lo = c.x
    slate = ["#4a5566", "#55617a", "#434d5c"]
    n = {"i": 0}

    def course(x0, x1, top, bottom, lip, lipT, d, te):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        s.t(f"Roof course {i + 1}", "rock", fix([(x0, bottom), (x1 + d * 0.5, bottom), (x1 + d * 0.5, te), (e, top), (e, top - 0.35), (x0, top - 0.5)]),
            slate[i % 3], depth=4.0)
        s.s(f"Roof beam {i + 1}", "wood", rect(x0 + d * 0.2, top - 1.0, x1 + d * 0.4, top - 0.8), "#6a4a30", depth=0.1, z=-1.05)
    for r, w, lip in [(2.1, 2.5, 0.5), (2.2, 2.3, 0.5), (2.1, 2.6, 0.45), (2.2, 2.3, 0.5), (2.2, 3.4, 0.45)]:
        c.step(r, w, lip, make=course, thick=4.0)
    roof_end = c.x
    c.step(2.0, 2.6, 0.45, make=course, thick=4.0)
    tower_base = c.g
    d0 = c.d
    lv = c.column([2.2, 2.2, 2.2, 2.2],
                  far=lambda i, a, b, top, bot: s.t(f"Tower ledge {i + 1}", "rock", rect(a, bot if i == 0 else top - 0.55, b, top), "#b0a490", depth=4.0),
                  near=lambda i, a, b, top, bot: s.t(f"Tower ledge {i + 1}", "rock", rect(a, bot, b, top), "#a89c88", depth=4.0),
                  legs=lambda a, b, y0, y1: s.t(f"Tower wall {len(s.terrain)}", "rock", rect(a, y0, b, y1), "#9a8e7c", depth=4.0))
    xs = sorted([lv[0][0], lv[0][1], lv[1][0], lv[1][1]])
    L, Rr = xs[0] - 0.4, xs[-1] + 0.4
    s.s("Bell tower wall", "rock", rect(L, tower_base - 2, Rr, c.g + 1.0), "#7c7264", depth=1.0, z=2.0)
    s.s("Bell tower spire", "rock", [(L - 0.4, c.g + 0.8), (Rr + 0.4, c.g + 0.8), ((L + Rr) / 2, c.g + 6.5)], "#3e4858", depth=2.0, z=2.0)
    bx, by = (L + Rr) / 2, tower_base + 6.3
    s.s("Bell", "metal", [(bx - 0.9, by - 0.9), (bx + 0.9, by - 0.9), (bx + 0.55, by), (bx + 0.4, by + 0.7), (bx - 0.4, by + 0.7), (bx - 0.55, by)], "#b8902c", depth=1.0, z=1.0)
    s.s("Bell beam", "wood", rect(L, by + 0.7, Rr, by + 1.0), "#5a3e28", depth=0.8, z=1.0)
    s.obj(name="ChurchBellsSound", kind="point", at=[R(bx), R(by)])
    lo, hi = sorted([x_lo, roof_end])
    s.s("Chapel wall", "rock", [(lo, tower_base - 16), (hi + 1, tower_base - 16), (hi + 1, tower_base - 3), (lo, tower_base - 13)], "#c8bca4", depth=2.0, z=4.5)
    for k in range(3):
        wx = lo + 2 + k * 3.5
        s.s(f"Chapel window {k + 1}", "none", [(wx, tower_base - 15), (wx + 1.0, tower_base - 15), (wx + 1.0, tower_base - 13.2), (wx + 0.5, tower_base - 12.6), (wx, tower_base - 13.2)], "#4a78a8", depth=0.1, z=3.4)
    s.poi.append({"name": "Bell", "at": [R(bx), R(by)]})
    c.end()
    return s


def glasshouse(c):
    s = Section("glasshouse", "Glasshouse",
                "An old glasshouse wedged on a ledge: concrete footings under its roof of tilted panes in\n"
                "iron frames. The frames stick out to hook; the tilted glass does not hold a pot, so each\n"
                "pane is crossed in one push to the corner under the next.")
    c.begin(s)
    x_lo, g_lo = c.x, c.g
    n = {"i": 0}

    def pane(x0, x1, top, bottom, lip, lipT, d, te):
        i = n["i"]; n["i"] += 1
        s.t(f"Glasshouse footing {i + 1}", "none", fix([(x0, bottom), (x1 + d * 0.5, bottom), (x1 + d * 0.5, te - 0.4), (x0, top - 0.4)]), "#b4b2aa", depth=5.0)
        s.t(f"Glasshouse frame {i + 1}", "metal", fix([(x0 - d * lip, top - 0.4), (x1 + d * 0.5, te - 0.4), (x1 + d * 0.5, te), (x0 - d * lip, top)]), "#3a4a3e", depth=4.8)
        if top - bottom > 1.6:
            s.s(f"Glass pane {i + 1}", "none", rect(x0 + d * 0.3, max(bottom + 0.4, top - 3.4), x1 + d * 0.1, top - 0.6), "#b8e0e8", depth=0.05, z=-2.55)
    # rise, tread, lip, tilt: the panes lean up toward the next face by as much as the face is tall
    for r, w, lip, sl in [(2.2, 2.4, 0.5, 0.0), (1.2, 2.2, 0.4, 1.0), (1.1, 3.2, 0.35, 1.2), (1.3, 2.2, 0.4, 0.9), (1.0, 2.3, 0.35, 1.3), (2.2, 3.4, 0.5, 0.0)]:
        c.step(r, w, lip, slope=sl, make=pane, thick=4.0)
    lo, hi = sorted([x_lo, c.x])
    s.s("Glasshouse roof", "none", [(lo, c.g - 12), (hi, c.g - 1.5), (hi, c.g - 10), (lo, c.g - 16)], "#9cc8d4", depth=1.0, z=3.0)
    for k in range(int((hi - lo) / 2)):
        s.s(f"Glasshouse rib {k + 1}", "metal", rect(lo + k * 2, c.g - 16 + k * 1.2, lo + k * 2 + 0.12, c.g - 9 + k * 0.9), "#2e3a30", depth=0.1, z=2.4)
    s.props.append({"name": "Flower pot", "material": "plastic", "mass": 0.25, "at": [R(c.x - c.d * 1.3), R(c.g + 0.3)],
                    "outline": [[-0.25, -0.28], [0.25, -0.28], [0.32, 0.28], [-0.32, 0.28]], "color": "#b05a30", "depth": 0.5})
    s.obj(name="Glasshouse tree", kind="tree", at=[R(c.x - c.d * 2.4), R(c.g)], model="Broadleaf_Desktop", scale=0.6, z=1.5)
    # the panes tick and hum from the middle of the glasshouse
    s.obj(name="GlasshouseSound", kind="point", at=[R((lo + hi) / 2), R((g_lo + c.g) / 2)])
    c.end()
    return s


def ridges(c):
    s = Section("ridges", "Windy ridges",
                "Thin ridges of pale rock with the wind across them: narrow treads, exposed edges, a long\n"
                "fall off the side. At the end a cleft between two blades turns the climb again.")
    c.begin(s)
    x_lo = c.x
    make = blocks(s, "Ridge", "rock", ["#a8a49a", "#9c988e", "#b4b0a4"], depth=5.0, shape=lambda o: rough(fix(o), 0.1))
    # low and long, then tall and narrow under a deep lip, twice: no two treads alike
    for r, w, lip in [(1.4, 1.9, 0.3), (2.9, 1.6, 0.75), (1.6, 2.9, 0.35), (3.1, 2.6, 0.8)]:
        x0, x1, top, bot = c.step(r, w, lip, make=make, thick=5.5)
    tree_at = [R(c.x - c.d * 1.0), R(c.g)]
    # the wind is loudest over the exposed treads, before the cleft shelters the climb
    s.obj(name="RidgeWindSound", kind="point", at=[R(c.x), R(c.g + 3)])
    c.step(2.2, 2.4, 0.4, make=make, thick=5.5)
    lv = c.column([2.3, 2.2, 2.3, 2.2],
                  far=lambda i, a, b, top, bot: s.t(f"Blade ledge {i + 1}", "rock", rough(fix(rect(a, bot if i == 0 else top - 0.6, b, top)), 0.05), "#8e8a82", depth=5.0),
                  near=lambda i, a, b, top, bot: s.t(f"Blade ledge {i + 1}", "rock", rough(fix(rect(a, bot, b, top)), 0.05), "#98948a", depth=5.0),
                  legs=lambda a, b, y0, y1: s.t(f"Blade {len(s.terrain)}", "rock", rect(a, y0, b, y1), "#7e7a72", depth=5.0), t=0.6)
    s.obj(name="Ridge dead tree", kind="tree", at=tree_at, model="Deadtree", scale=0.7, z=1.5)
    c.end()
    return s


def pillars(c):
    s = Section("pillars", "Lone pillars",
                "Pinnacles standing alone in the wind: tops with room for the pot and little else, swung\n"
                "between over gaps wider than the pot, a saddle deep below each gap, then uneven steps up.")
    c.begin(s)
    x_lo = c.x
    cols = ["#9a8c7c", "#8a7e70", "#a6988a"]
    n = {"i": 0}

    def pillar(x0, x1, top, bottom, lip, lipT, d, te):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        o = [(x0 + d * 0.3, bottom), (x1 - d * 0.3, bottom), (x1, top - 0.5), (x1, top), (e, top), (e, top - lipT), (x0, top - 0.8)]
        s.t(f"Pillar {i + 1}", "rock", rough(fix(o), 0.1), cols[i % 3], depth=4.5)
    # a traverse at one height: each pinnacle's top a little wider than the pot, the gaps between
    # wider than the pot too, so the pot is swung across on the hammer rather than shuffled; a
    # slip drops into a saddle well below, with a pinnacle's bare side to climb out of
    g0 = c.g
    c.step(2.3, 2.2, 0.45, make=pillar, thick=6)
    for k in range(3):
        gap, width = [(1.8, 1.5), (2.0, 1.45), (1.9, 1.5)][k]
        a = c.x
        s.t(f"Saddle {k + 1}", "rock", rough(fix(rect(a - c.d * 0.3, c.g - 8, a + c.d * (gap + 0.3), c.g - 2.6)), 0.08), "#6e645a", depth=5.0)
        c.add(c.x + c.d * 0.6, c.g + H + 0.15)
        c.x = a + c.d * gap
        c.add(c.x + c.d * 0.4, c.g + H)
        top = c.g
        x0 = c.x
        x1 = x0 + c.d * width
        pillar(x0, x1, top, top - 7, 0.0, 0.0, c.d, top)
        c.treads.append((min(x0, x1), max(x0, x1), top))
        c.x = x1
        c.add(x1 - c.d * 0.6, top + H)
    # then up: a short step, a tall one under a deep lip, and a middling one
    for r, w, lip in [(1.5, 1.7, 0.3), (3.1, 1.8, 0.95), (2.5, 2.2, 0.55)]:
        c.step(r, w, lip, make=pillar, thick=6.5)
    tree_at = [R(c.x - c.d * 1.6), R(c.g)]
    c.step(2.3, 2.6, 0.4, make=pillar, thick=6.5)
    s.obj(name="Pillar dead tree", kind="tree", at=tree_at, model="Deadtree", scale=0.55, z=1.5)
    c.end()
    return s


def icefall(c):
    s = Section("icefall", "Ice falls",
                "Frozen falls down a black cliff: shelves of bare ice tilted up toward the next face, too\n"
                "steep for the pot to sit on, so each is crossed in one push; then snowy shelves, lips of\n"
                "icicles, and a shaft of ice at the end that turns the climb back.")
    c.begin(s)
    x_lo = c.x
    n = {"i": 0}

    def slick(x0, x1, top, bottom, lip, lipT, d, te):
        # bare ice rising from the lip to the far end: the pot slides back down it unless kept going
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        s.t(f"Ice shelf {i + 1}", "none", fix([(x0 + d * 0.2, bottom), (x1 + d * 0.5, bottom), (x1 + d * 0.5, te), (e, top), (e + d * 0.1, top - 0.35), (x0, top - 0.45)]),
            ["#8cc4e2", "#7cb8da", "#a2d0e8"][i % 3], depth=5.0)
        s.s(f"Icicle {i + 1}", "none", [(e + d * 0.05, top - 0.4), (e + d * 0.35, top - 0.4), (e + d * 0.2, top - 1.2)], "#d8eef8", depth=0.2, z=-2.4)

    def shelf(x0, x1, top, bottom, lip, lipT, d, te):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        s.t(f"Ice shelf {i + 1}", "none", fix([(x0 + d * 0.2, bottom), (x1 + d * 0.5, bottom), (x1 + d * 0.5, top - 0.3), (e, top - 0.3), (e + d * 0.1, top - 0.6), (x0, top - 0.7)]),
            ["#9ccbe4", "#8cc0dc", "#b0d6ea"][i % 3], depth=5.0)
        s.t(f"Snow cap {i + 1}", "snow", fix([(e, top - 0.32), (x1 + d * 0.5, te - 0.32), (x1 + d * 0.5, te), (e, top)]), "#f2f6fb", depth=5.0)
        s.s(f"Icicle {i + 1}", "none", [(e + d * 0.05, top - 0.6), (e + d * 0.35, top - 0.6), (e + d * 0.2, top - 1.3)], "#d8eef8", depth=0.2, z=-2.4)
    for r, w, lip, sl in [(1.1, 1.9, 0.3, 1.2), (1.0, 2.1, 0.3, 1.4), (1.2, 1.8, 0.3, 1.1)]:
        c.step(r, w, lip, slope=sl, make=slick, thick=5.0)
    c.step(2.2, 2.4, 0.4, make=shelf, thick=5.0)
    c.column([2.3, 2.3, 2.3, 2.3],
             far=lambda i, a, b, top, bot: s.t(f"Ice shaft ledge {i + 1}", "none", rect(a, bot if i == 0 else top - 0.6, b, top), "#a4d0e6", depth=5.0),
             near=lambda i, a, b, top, bot: s.t(f"Ice shaft ledge {i + 1}", "none", rect(a, bot, b, top), "#94c4de", depth=5.0),
             legs=lambda a, b, y0, y1: s.t(f"Ice wall {len(s.terrain)}", "none", rect(a, y0, b, y1), "#7aa8c4", depth=5.0), t=0.6)
    c.end()
    return s


def clouds(c):
    s = Section("clouds", "Cloud shelf",
                "Above the clouds: ledges of packed snow under roofs of rime on a thin rock spine, cloud\n"
                "banks drifting behind and below. The roofs stick far out over the ledge beneath: the\n"
                "hammer hooks a roof's edge from under it and the pot is pulled out and over.")
    c.begin(s)
    x_lo = c.x
    make = blocks(s, "Rime ledge", "snow", ["#e4ecf6", "#d4e0ee", "#eef2fa"], depth=4.5,
                  lip_piece=("none", ["#c4dcec", "#b8d4e8"], 4.2))
    # the treads narrow as the roofs deepen: under a roof there is no room to shuffle forward, only
    # the hook round its edge
    for r, w, lip in [(2.3, 2.2, 0.6), (2.5, 2.0, 1.4), (2.3, 1.9, 1.45), (2.5, 1.8, 1.3), (2.2, 1.8, 0.8)]:
        c.step(r, w, lip, make=make, thick=4.0)
    lo, hi = sorted([x_lo, c.x])
    for k in range(5):
        cx = lo - 4 + k * (hi - lo + 8) / 4
        cy = c.g - 18 + (k % 2) * 5
        s.s(f"Cloud bank {k + 1}", "none", ellipse(cx, cy, 5.5, 1.6, 16), "#f4f6fa", depth=0.5, z=7 + k * 0.3)
    c.end()
    return s


def space(c):
    s = Section("space", "Edge of space",
                "Where the air runs out: lumps of rock and metal bolted to a long iron spine, hanging in\n"
                "deep violet. Narrow, uneven, and twice a gap of open air to swing the pot across, with\n"
                "nothing under it until the pinnacles far below.")
    c.begin(s)
    s.obj(name="SpaceSound", kind="point", at=[R(c.path[-1][0]), R(c.path[-1][1] + 1)])
    x_lo, g_lo = c.x, c.g
    n = {"i": 0}

    def lump(x0, x1, top, bottom, lip, lipT, d, te):
        i = n["i"]; n["i"] += 1
        e = x0 - d * lip
        mat = "solidmetal" if te > top else ("rock" if i % 2 == 0 else "solidmetal")
        col = ["#6a5a86", "#5a6278", "#7a6a94", "#4e5670"][i % 4]
        bot = max(bottom, top - 2.2)
        o = [(x0 + d * 0.3, bot), (x1 + d * 0.2, bot + 0.3), (x1 + d * 0.5, te - 0.4), (x1 + d * 0.4, te), (e, top), (e, top - lipT), (x0, top - 0.9)]
        s.t(f"Space debris {i + 1}", mat, rough(fix(o), 0.06) if mat == "rock" else fix(o), col, depth=4.0)
        s.s(f"Debris bolt {i + 1}", "solidmetal", rect(x0 + d * 0.8, bot - 1.6, x0 + d * 1.1, bot + 0.3), "#3a3448", depth=0.5, z=1.0)
    # None means a gap of that width: open air down to the pinnacles, seen from the lump before it
    # rise, tread, lip, tilt; a rise of None is a gap of that width. Beyond each gap the lump leans
    # back toward it: a pot that lands short slides back into the gap.
    for r, w, lip, sl in [(2.4, 2.0, 0.4, 0), (2.4, 2.1, 0.4, 0), (None, 2.0, None, 0), (0.9, 1.6, 0.45, 0.7), (2.8, 1.7, 0.5, 0),
                          (None, 2.1, None, 0), (1.0, 1.6, 0.45, 0.7), (2.65, 1.8, 0.4, 0), (1.0, 2.2, 0.3, 0)]:
        if r is None:
            c.gap(w)
            continue
        c.step(r, w, lip, slope=sl, make=lump, thick=2.2)
    s.s("Iron spine", "solidmetal", bar((x_lo - c.d * 1, g_lo - 6), (c.x + c.d * 1, c.g - 2), 0.7), "#2c2838", depth=1.0, z=2.0)
    c.end()
    return s


def orbit(c):
    s = Section("orbit", "Drifting wreckage",
                "Wrecked panels and boxes of old machines caught on the spine: blue solar wings, foil-wrapped\n"
                "crates that lie loose on the treads and shift under the pot, uneven rises, and a switch of\n"
                "direction on a shaft between two wrecks.")
    c.begin(s)
    x_lo = c.x
    make = blocks(s, "Wreck box", "solidmetal", ["#b0a070", "#9a9aa8", "#c8b070"], depth=4.0,
                  lip_piece=("plastic", ["#2a4a8a", "#24407a"], 3.6))
    crates = []
    # the first box lies tilted, its slick top leaning up toward the next; then two tall steps under
    # deep lips, each after a tread barely higher than the one before, so nothing goes up in a stride
    for r, w, lip, sl in [(0.8, 2.3, 0.35, 0.8), (2.7, 1.7, 0.85, 0), (0.7, 2.4, 0.3, 0), (2.6, 1.6, 0.85, 0)]:
        x0, x1, top, bot = c.step(r, w, lip, slope=sl, make=make, thick=3.0)
        crates.append((x0 + c.d * (w - 0.7), top + sl * (w - 0.7 + lip) / (w + 0.3 + lip) + 0.05))
    c.step(2.0, 2.4, 0.4, make=make, thick=3.0)
    # loose foil crates on the treads, light enough to be shoved and to slide under a landing pot
    for k, (cx, ty) in enumerate(crates[1:3]):
        s.props.append({"name": f"Foil crate {k + 1}", "material": "cardboard", "mass": 0.35, "at": [R(cx), R(ty + 0.36)],
                        "outline": [[-0.4, -0.35], [0.4, -0.35], [0.4, 0.35], [-0.4, 0.35]], "color": ["#d8c070", "#c8c8d0"][k], "depth": 0.9})
    c.column([2.4, 2.4, 2.4, 2.4],
             far=lambda i, a, b, top, bot: s.t(f"Wreck shelf {i + 1}", "solidmetal", rect(a, max(bot, top - 2) if i == 0 else top - 0.6, b, top), "#a8a8b4", depth=4.0),
             near=lambda i, a, b, top, bot: s.t(f"Wreck shelf {i + 1}", "solidmetal", rect(a, bot, b, top), "#9090a0", depth=4.0),
             legs=lambda a, b, y0, y1: s.t(f"Wreck strut {len(s.terrain)}", "solidmetal", rect(a, y0, b, y1), "#5a5a6a", depth=4.0), t=0.6)
    lo, hi = sorted([x_lo, c.x])
    for k in range(3):
        px = lo + 1 + k * 3
        s.s(f"Solar wing {k + 1}", "plastic", bar((px, c.g - 14 + k * 2), (px + 2.6, c.g - 12.4 + k * 2), 1.2), "#2c4c90", depth=0.1, z=3.0)
    c.end()
    return s


def summit(c):
    s = Section("top", "The crown",
                "The top: a few last steps of dark rock to a wide snowy crown under the stars.")
    c.begin(s)
    make = blocks(s, "Summit step", "rock", ["#4c4658", "#5a5466", "#443e50"], depth=5.0, shape=lambda o: rough(fix(o), 0.1))
    # a low step, then two tall ones back to back, the first under a deep roof right below the top
    steps = [(1.2, 1.9, 0.3), (3.1, 1.5, 1.3), (3.0, 1.6, 0.9)]
    for r, w, lip in steps:
        c.step(r, w, lip, make=make, thick=6.0)
    # the crown: the last step onto a wide top, snow over rock
    need = 345.0 - c.g
    assert 1.5 <= need <= 2.5, f"the crown's step would be {need:.2f}"
    well_done_at = c.path[-1]
    x0, x1, top, bot = c.step(need, 14.0, 0.4, make=lambda x0, x1, top, bottom, lip, lipT, d, te: (
        s.t("Summit crown", "rock", rough(fix([(x0, top - 9), (x1 + d * 4, top - 12), (x1 + d * 4, top - 0.6), (x0 - d * lip, top - 0.6),
                                               (x0 - d * lip, top - 0.9), (x0, top - 1.0)]), 0.12), "#4a4656", depth=6.0),
        s.t("Summit snow", "snow", fix([(x0 - d * lip, top - 0.62), (x1 + d * 4, top - 0.62), (x1 + d * 4, top), (x0 - d * lip, top)]), "#f4f7fc", depth=6.0)),
        thick=9.0)
    c.add(x1 - c.d * 3.0, top + H)
    sx = (x0 + x1) / 2
    s.s("Summit cairn", "rock", [(sx - 0.8, top), (sx + 0.8, top), (sx + 0.3, top + 1.4), (sx - 0.3, top + 1.4)], "#6a6470", depth=1.0, z=1.5)
    s.s("Summit pole", "metal", rect(sx - 0.05, top + 1.3, sx + 0.05, top + 4.0), "#c8c8c8", depth=0.1, z=1.5)
    s.s("Summit flag", "plastic", [(sx + 0.05, top + 3.2), (sx + 1.5, top + 3.5), (sx + 0.05, top + 4.0)], "#e8b020", depth=0.05, z=1.5)
    s.markers.append({"name": "Summit top", "at": [R(sx), R(top + 1.0)]})
    s.poi.append({"name": "Summit flag", "at": [R(sx + 0.7), R(top + 3.6)]})
    sb = [R(sx - 10), R(top - 1), R(sx + 10), R(top + 25)]
    s.obj(name="WellDone", kind="zone", box=[R(min(well_done_at[0] - 1.5 * c.d, x0 + 1.5 * c.d)), R(top - 3.5), R(max(well_done_at[0] - 1.5 * c.d, x0 + 1.5 * c.d)), R(top - 1.2)])
    s.obj(name="Summit", kind="zone", box=sb, tag="GravityControl",
          points=[{"name": f"Gravity well {k + 1}", "at": [R(sx - 6 + k * 4), R(top + 15 + (k % 2) * 4)], "tag": "GravityWell"} for k in range(4)])
    # Far behind the summit, reaching down below it and far above, so the night the win brings
    # fills the view behind the rocks and wherever the climber drifts up to.
    s.obj(name="Star field", kind="stars", box=[R(sx - 150), R(top - 40), R(sx + 150), R(top + 400)], z=80)
    gx = sx + c.d * 4.5
    s.obj(name="Gift zone", kind="zone", box=[R(gx - 2), R(top), R(gx + 2), R(top + 3)],
          points=[{"name": "Gift spawn 1", "at": [R(gx - 1), R(top + 2)]}, {"name": "Gift spawn 2", "at": [R(gx + 1), R(top + 2)]}])
    c.end()
    return s


def build(c):
    return [f(c) for f in (scaffold, serpent, containers, snow, mast, church, glasshouse, ridges, pillars, icefall, clouds, space, orbit, summit)]
