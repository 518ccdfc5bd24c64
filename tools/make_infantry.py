#!/usr/bin/env python3
"""Writes the training ground's models: the sixteen guns (with their fire and reload clips) as the
scene text the "Infantry" scene includes, the soldier templates with walk, fire and reload clips,
their death figure, and the crosshair picture.

Plain Python. Run from the repository root: python3 tools/make_infantry.py
The guns go to assets/templates/infantry/Guns.scene (one object holding all sixteen).
"""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "assets")
TPL = os.path.join(ROOT, "templates", "infantry")

def f(v):
    s = ("%.4f" % v).rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s

def v3(a):
    return ", ".join(f(x) for x in a)

def add(a, b):
    return [a[i] + b[i] for i in range(3)]

class Obj:
    def __init__(self, name, pos=(0, 0, 0), rot=None, active=True, tag=None, scale=None):
        self.name, self.pos, self.rot, self.active, self.tag, self.scale = name, pos, rot, active, tag, scale
        self.comps, self.kids = [], []

    def comp(self, name, **fields):
        self.comps.append((name, fields))
        return self

    def kid(self, o):
        self.kids.append(o)
        return o

    def mesh(self, mesh, color, size=None, offset=None, emission=None, unlit=False):
        fl = {"Mesh": mesh, "Color": color}
        if size is not None: fl["Size"] = v3(size)
        if offset is not None: fl["Offset"] = v3(offset)
        if emission: fl["Emission"] = emission
        if unlit: fl["Unlit"] = "true"
        return self.comp("MeshRenderer", **fl)

    def lines(self, ind=0):
        p = "  " * ind
        out = [p + self.name + ":"]
        if self.tag: out.append(p + "  tag: " + self.tag)
        if tuple(self.pos) != (0, 0, 0): out.append(p + "  position: " + v3(self.pos))
        if self.rot and tuple(self.rot) != (0, 0, 0): out.append(p + "  rotation: " + v3(self.rot))
        if self.scale: out.append(p + "  scale: " + v3(self.scale))
        if not self.active: out.append(p + "  active: false")
        for name, fields in self.comps:
            out.append(p + "  +" + name + ":")
            for k, v in fields.items():
                if isinstance(v, list):
                    out.append(p + "    " + k + ":")
                    for item in v: out.append(p + "      - " + item)
                else:
                    out.append(p + "    " + k + ": " + str(v))
        for k in self.kids: out += k.lines(ind + 1)
        return out

def part(parent, name, mesh, color, pos, size, rot=None, emission=None):
    o = parent.kid(Obj(name, pos, rot))
    o.mesh(mesh, color, size=size, emission=emission)
    return o

def rod(parent, name, color, pos, length, thick):
    # A cylinder lying along z (its own height axis is y: turned 90 degrees about x).
    return part(parent, name, "Cylinder", color, pos, (thick, length / 2, thick), rot=(90, 0, 0))

def track(path, prop, keys):
    return '"%s %s %s"' % (path, prop, "; ".join("%s = %s" % (f(t), v3(v)) for t, v in keys))

# ------------------------------------------------------------------ guns

BLACK, GUNMETAL, STEEL, WOOD, DARKWOOD, OLIVE, TAN = "#23262a", "#3b4046", "#8c939b", "#7a4f2a", "#55351c", "#4d5a35", "#b59a6a"

def pistol(g, n):
    slide = [BLACK, STEEL, GUNMETAL][n - 1]
    grip = [BLACK, BLACK, DARKWOOD][n - 1]
    length = [0.19, 0.2, 0.24][n - 1]
    part(g, "Slide", "Box", slide, (0, 0.035, 0.05), (0.034, 0.042, length))
    part(g, "Frame", "Box", GUNMETAL, (0, 0.005, 0.04), (0.03, 0.022, length * 0.9))
    part(g, "Grip", "Box", grip, (0, -0.045, -0.01), (0.03, 0.1, 0.046), rot=(14, 0, 0))
    part(g, "Guard", "Box", GUNMETAL, (0, -0.015, 0.035), (0.008, 0.03, 0.04))
    rod(g, "Muzzle", BLACK, (0, 0.035, 0.05 + length / 2 + 0.008), 0.02, 0.018)
    part(g, "Sight", "Box", BLACK, (0, 0.06, 0.05 + length / 2 - 0.01), (0.006, 0.01, 0.01))
    if n == 3: rod(g, "Barrel", GUNMETAL, (0, 0.012, 0.05 + length / 2 + 0.03), 0.06, 0.02)
    return (0, 0.035, 0.05 + length / 2 + 0.03), None

def rifle(g, n):
    body = {4: BLACK, 5: OLIVE, 6: TAN, 7: GUNMETAL, 8: BLACK, 9: OLIVE, 10: GUNMETAL}[n]
    heavy = n >= 7
    rl = 0.34 if not heavy else 0.42
    part(g, "Receiver", "Box", body, (0, 0, 0.06), (0.05, 0.075 if not heavy else 0.09, rl))
    part(g, "Top_Rail", "Box", BLACK, (0, 0.045, 0.06), (0.03, 0.012, rl * 0.9))
    hl = 0.2 if not heavy else 0.26
    part(g, "Handguard", "Box", GUNMETAL if n != 6 else TAN, (0, -0.003, 0.06 + rl / 2 + hl / 2), (0.056, 0.06, hl))
    bl = 0.16 if n not in (8, 10) else 0.26
    rod(g, "Barrel", BLACK, (0, 0.005, 0.06 + rl / 2 + hl + bl / 2), bl, 0.022)
    rod(g, "Flash_Hider", BLACK, (0, 0.005, 0.06 + rl / 2 + hl + bl + 0.02), 0.04, 0.032)
    if n in (9, 10):
        part(g, "Mag", "Box", OLIVE, (0, -0.09, 0.08), (0.1, 0.1, 0.12))
    else:
        part(g, "Mag", "Box", BLACK if n != 6 else GUNMETAL, (0, -0.1, 0.12), (0.034, 0.15, 0.07), rot=(-12, 0, 0))
    part(g, "Grip", "Box", BLACK, (0, -0.07, -0.04), (0.034, 0.1, 0.045), rot=(18, 0, 0))
    part(g, "Stock", "Box", body if n != 4 else BLACK, (0, -0.015, -0.2), (0.04, 0.08, 0.22))
    part(g, "Butt", "Box", BLACK, (0, -0.02, -0.315), (0.045, 0.11, 0.02))
    if n == 5: part(g, "Carry_Handle", "Box", OLIVE, (0, 0.075, 0.04), (0.02, 0.03, 0.16))
    if n in (6, 8):
        rod(g, "Sight_Tube", BLACK, (0, 0.085, 0.06), 0.09, 0.04)
        part(g, "Red_Dot", "Sphere", "#ff3030", (0, 0.085, 0.01), (0.012, 0.012, 0.012), emission="#ff2020")
    if n in (9, 10):
        part(g, "Bipod_L", "Box", BLACK, (-0.03, -0.08, 0.06 + rl / 2 + hl), (0.01, 0.15, 0.01), rot=(-20, 0, 12))
        part(g, "Bipod_R", "Box", BLACK, (0.03, -0.08, 0.06 + rl / 2 + hl), (0.01, 0.15, 0.01), rot=(-20, 0, -12))
    part(g, "Front_Sight", "Box", BLACK, (0, 0.045, 0.06 + rl / 2 + hl - 0.02), (0.008, 0.035, 0.012))
    tip = (0, 0.005, 0.06 + rl / 2 + hl + bl + 0.05)
    return tip, "Mag"

def shotgun(g, n):
    wood = [WOOD, DARKWOOD, BLACK][n - 11]
    part(g, "Receiver", "Box", GUNMETAL, (0, 0, 0.04), (0.05, 0.07, 0.22))
    rod(g, "Barrel", BLACK, (0, 0.018, 0.4), 0.52, 0.03)
    rod(g, "Tube", GUNMETAL, (0, -0.018, 0.34), 0.4, 0.028)
    part(g, "Pump", "Box", wood, (0, -0.02, 0.3 if n != 12 else 0.26), (0.055, 0.05, 0.15))
    part(g, "Grip", "Box", wood, (0, -0.06, -0.1), (0.036, 0.09, 0.05), rot=(25, 0, 0))
    part(g, "Stock", "Box", wood, (0, -0.035, -0.24), (0.045, 0.09, 0.26), rot=(6, 0, 0))
    part(g, "Bead", "Sphere", STEEL, (0, 0.038, 0.65), (0.01, 0.01, 0.01))
    if n == 13: part(g, "Shell_Holder", "Box", "#a82020", (0.03, 0, 0.04), (0.012, 0.05, 0.12))
    return (0, 0.018, 0.7), "Pump"

def sniper(g, n):
    body = [OLIVE, TAN, BLACK][n - 14]
    part(g, "Receiver", "Box", GUNMETAL, (0, 0, 0.05), (0.05, 0.07, 0.28))
    part(g, "Chassis", "Box", body, (0, -0.025, 0.14), (0.06, 0.06, 0.42))
    rod(g, "Barrel", BLACK, (0, 0.012, 0.6), 0.62 if n != 16 else 0.7, 0.024)
    rod(g, "Brake", BLACK, (0, 0.012, 0.93 if n != 16 else 0.97), 0.07, 0.04)
    rod(g, "Scope", BLACK, (0, 0.09, 0.05), 0.3, 0.045)
    rod(g, "Scope_Front", BLACK, (0, 0.09, 0.215), 0.05, 0.062)
    part(g, "Lens", "Sphere", "#3a7fd0", (0, 0.09, 0.24), (0.05, 0.05, 0.01), emission="#102a50")
    part(g, "Mount", "Box", GUNMETAL, (0, 0.055, 0.05), (0.02, 0.03, 0.12))
    part(g, "Bolt", "Sphere", STEEL, (0.04, 0.02, -0.02), (0.025, 0.025, 0.025))
    part(g, "Mag", "Box", BLACK, (0, -0.075, 0.07), (0.036, 0.07, 0.08))
    part(g, "Grip", "Box", body, (0, -0.07, -0.08), (0.036, 0.1, 0.05), rot=(20, 0, 0))
    part(g, "Stock", "Box", body, (0, -0.03, -0.25), (0.05, 0.1, 0.26))
    part(g, "Cheek", "Box", body, (0, 0.035, -0.22), (0.04, 0.03, 0.14))
    part(g, "Bipod_L", "Box", BLACK, (-0.03, -0.1, 0.4), (0.01, 0.16, 0.01), rot=(-25, 0, 10))
    part(g, "Bipod_R", "Box", BLACK, (0.03, -0.1, 0.4), (0.01, 0.16, 0.01), rot=(-25, 0, -10))
    return (0, 0.012, 1.0), "Mag"

def gun(n):
    # Rest pose in the view: low on the right, pointing a little inward.
    rest = [0.2, -0.22, 0.46] if n > 3 else [0.17, -0.17, 0.45]
    if n >= 14: rest = [0.18, -0.2, 0.4]
    rrot = [0, -2, 0]
    g = Obj("Gun_%d" % n, rest, rrot, active=(n == 4))
    make = pistol if n <= 3 else rifle if n <= 10 else shotgun if n <= 13 else sniper
    tip, mag = make(g, n)
    fl = part(g, "Flash", "Sphere", "#fff0b0", tip, (0.09, 0.09, 0.16), emission="#ffc040")
    fl.comps[0][1]["Unlit"] = "true"
    fl.scale = (0.001, 0.001, 0.001)
    kick = {1: 0.12, 2: 0.12, 3: 0.16}.get(n, 0.08 if n <= 10 else 0.3 if n <= 13 else 0.6)
    back = -0.03 if n <= 10 else -0.07
    climb = -4 if n <= 10 else -9
    fire = [
        track(".", "position", [(0, rest), (kick * 0.3, add(rest, (0, 0.01, back))), (kick, rest)]),
        track(".", "rotation", [(0, rrot), (kick * 0.3, add(rrot, (climb, 0, 0))), (kick, rrot)]),
        track("Flash", "scale", [(0, (0.001, 0.001, 0.001)), (0.01, (1.5, 1.5, 1.5)), (0.05, (0.8, 0.8, 1)), (0.07, (0.001, 0.001, 0.001)), (kick, (0.001, 0.001, 0.001))]),
    ]
    g.comp("AnimationPlayer")
    g.comp("AnimationClip", Clip="Gun_%d_Fire" % n, Length=f(kick), Tracks=fire)
    low = add(rest, (0, -0.07, -0.02))
    tilt = add(rrot, (28, 0, -30))
    rel = [
        track(".", "position", [(0, rest), (0.2, low), (0.8, low), (1, rest)]),
        track(".", "rotation", [(0, rrot), (0.2, tilt), (0.8, tilt), (1, rrot)]),
    ]
    if mag:
        mp = next(k for k in g.kids if k.name == mag).pos
        if mag == "Pump":
            rel.append(track(mag, "position", [(0, mp), (0.35, mp), (0.5, add(mp, (0, 0, -0.08))), (0.65, mp), (1, mp)]))
        else:
            rel.append(track(mag, "position", [(0, mp), (0.25, mp), (0.4, add(mp, (0, -0.25, 0))), (0.6, add(mp, (0, -0.25, 0))), (0.75, mp), (1, mp)]))
    g.comp("AnimationClip", Clip="Gun_%d_Relod" % n, Length="1", Tracks=rel)
    return g

def guns():
    holder = Obj("Guns")
    for n in range(1, 17): holder.kid(gun(n))
    return holder

# ------------------------------------------------------------------ soldiers

SKIN = "#c99a72"

def figure(root, vest, cloth, helmet):
    body = root.kid(Obj("Body"))
    hips = body.kid(Obj("Hips", (0, 0.95, 0)))
    for side, x in (("L", -0.11), ("R", 0.11)):
        leg = hips.kid(Obj("Leg_" + side, (x, 0, 0)))
        leg.mesh("Box", cloth, size=(0.16, 0.5, 0.18), offset=(0, -0.25, 0))
        shin = leg.kid(Obj("Shin", (0, -0.5, 0)))
        shin.mesh("Box", cloth, size=(0.15, 0.42, 0.16), offset=(0, -0.21, 0))
        shin.kid(Obj("Boot", (0, -0.43, 0.04))).mesh("Box", "#2a2520", size=(0.16, 0.08, 0.27))
    torso = body.kid(Obj("Torso", (0, 1.0, 0)))
    torso.mesh("Box", cloth, size=(0.42, 0.56, 0.24), offset=(0, 0.28, 0))
    torso.kid(Obj("Vest", (0, 0.3, 0))).mesh("Box", vest, size=(0.45, 0.36, 0.28))
    torso.kid(Obj("Belt", (0, 0.02, 0))).mesh("Box", "#2a2520", size=(0.44, 0.06, 0.26))
    head = torso.kid(Obj("Head", (0, 0.68, 0)))
    head.mesh("Sphere", SKIN, size=(0.22, 0.25, 0.23))
    head.kid(Obj("Helmet", (0, 0.07, -0.005))).mesh("Sphere", helmet, size=(0.27, 0.17, 0.29))
    head.kid(Obj("Mask", (0, -0.04, 0.07))).mesh("Box", "#1c1c1c", size=(0.2, 0.08, 0.1))
    for side, x, rz in (("L", -0.26, 0), ("R", 0.26, 0)):
        arm = torso.kid(Obj("Arm_" + side, (x, 0.5, 0), (-70, 0, 0) if side == "R" else (-60, 25, 0)))
        arm.mesh("Box", cloth, size=(0.12, 0.52, 0.12), offset=(0, -0.25, 0))
        arm.kid(Obj("Hand", (0, -0.52, 0))).mesh("Sphere", SKIN, size=(0.09, 0.09, 0.09))
    rifle = torso.kid(Obj("Rifle", (0.1, 0.32, 0.34)))
    rifle.mesh("Box", BLACK, size=(0.06, 0.09, 0.6))
    rifle.kid(Obj("Barrel", (0, 0.01, 0.42), (90, 0, 0))).mesh("Cylinder", BLACK, size=(0.025, 0.13, 0.025))
    rifle.kid(Obj("Mag", (0, -0.1, 0.05), (-12, 0, 0))).mesh("Box", GUNMETAL, size=(0.04, 0.15, 0.07))
    rifle.kid(Obj("Stock", (0, -0.02, -0.36))).mesh("Box", WOOD, size=(0.05, 0.11, 0.16))
    flash = rifle.kid(Obj("Muzzle_Flash", (0, 0.01, 0.62), active=False))
    flash.mesh("Sphere", "#fff0b0", size=(0.14, 0.14, 0.26), emission="#ffb030", unlit=True)
    rifle.kid(Obj("Bullet_Pos", (0, 0.01, 0.72)))
    return body

def walk_clips(body):
    legs = lambda a: [(0, (a, 0, 0)), (0.4, (-a, 0, 0)), (0.8, (a, 0, 0))]
    shin = [(0, (0, 0, 0)), (0.2, (35, 0, 0)), (0.4, (0, 0, 0)), (0.6, (5, 0, 0)), (0.8, (0, 0, 0))]
    shin2 = [(0, (5, 0, 0)), (0.2, (0, 0, 0)), (0.4, (5, 0, 0)), (0.6, (35, 0, 0)), (0.8, (5, 0, 0))]
    bob = [(0, (0, 0.95, 0)), (0.2, (0, 0.99, 0)), (0.4, (0, 0.95, 0)), (0.6, (0, 0.99, 0)), (0.8, (0, 0.95, 0))]
    body.comp("AnimationPlayer", Clip="Walk_Animation")
    body.comp("AnimationClip", Clip="Walk_Animation", Loop="true", Length="0.8", Tracks=[
        track("Hips/Leg_L", "rotation", legs(28)), track("Hips/Leg_R", "rotation", legs(-28)),
        track("Hips/Leg_L/Shin", "rotation", shin), track("Hips/Leg_R/Shin", "rotation", shin2),
        track("Hips", "position", bob),
        track("Torso", "rotation", [(0, (6, -4, 0)), (0.4, (6, 4, 0)), (0.8, (6, -4, 0))]),
    ])
    still = [(0, (0, 0, 0))]
    body.comp("AnimationClip", Clip="Fire_Animation", Loop="true", Length="0.2", Tracks=[
        track("Hips/Leg_L", "rotation", [(0, (-12, 0, -4))]), track("Hips/Leg_R", "rotation", [(0, (14, 0, 4))]),
        track("Hips/Leg_L/Shin", "rotation", [(0, (10, 0, 0))]), track("Hips/Leg_R/Shin", "rotation", [(0, (18, 0, 0))]),
        track("Hips", "position", [(0, (0, 0.92, 0))]),
        track("Torso", "rotation", [(0, (4, 0, 0)), (0.05, (0, 0, 0)), (0.2, (4, 0, 0))]),
        track("Torso/Rifle", "position", [(0, (0.1, 0.32, 0.34)), (0.04, (0.1, 0.33, 0.29)), (0.2, (0.1, 0.32, 0.34))]),
    ])
    body.comp("AnimationClip", Clip="Reload_Animation", Length="1.6", Tracks=[
        track("Hips", "position", [(0, (0, 0.92, 0))]),
        track("Torso", "rotation", [(0, (4, 0, 0)), (0.3, (18, 10, 0)), (1.3, (18, 10, 0)), (1.6, (4, 0, 0))]),
        track("Torso/Rifle", "rotation", [(0, (0, 0, 0)), (0.3, (25, 0, -35)), (1.3, (25, 0, -35)), (1.6, (0, 0, 0))]),
        track("Torso/Rifle/Mag", "position", [(0, (0, -0.1, 0.05)), (0.45, (0, -0.1, 0.05)), (0.6, (0, -0.35, 0.05)), (1.0, (0, -0.35, 0.05)), (1.15, (0, -0.1, 0.05)), (1.6, (0, -0.1, 0.05))]),
        track("Torso/Arm_L", "rotation", [(0, (-60, 25, 0)), (0.45, (-60, 25, 0)), (0.7, (-10, 10, 0)), (1.1, (-10, 10, 0)), (1.3, (-60, 25, 0)), (1.6, (-60, 25, 0))]),
    ])

LEVELS = {
    "Easy": ("#8f7b52", "#6f6a55", "#5b5a44", 3.0),
    "Medium": ("#5c6b3a", "#4e5a3a", "#3f4a30", 3.3),
    "Hard": ("#39424d", "#30363f", "#252a31", 3.6),
    "Boss": ("#7d2323", "#2b2b2b", "#1a1a1a", 3.0),
}

def soldier(level):
    vest, cloth, helmet, speed = LEVELS[level]
    root = Obj("Terrorist_" + level, tag="Terrorist")
    body = figure(root, vest, cloth, helmet)
    walk_clips(body)
    root.comp("Rigidbody", IsKinematic="true", UseGravity="false")
    root.comp("CapsuleCollider", Radius="0.32", Height="1.8", Center="0, 0.9, 0")
    root.comp("NavMeshAgent", Speed=f(speed), AngularSpeed="360", Acceleration="10")
    root.comp("Enemy_AI", who_am_i={"Easy": "30", "Medium": "31", "Hard": "32", "Boss": "33"}[level],
              Terrorist_Bullet_Pos="Body/Torso/Rifle/Bullet_Pos", muzz_on="Body/Torso/Rifle/Muzzle_Flash",
              Death_Object="infantry/Terrorist_Dead_" + level, Body="Body")
    if level == "Boss":
        root.scale = (1.15, 1.15, 1.15)
    return root

def dead(level):
    vest, cloth, helmet, _ = LEVELS[level]
    root = Obj("Terrorist_Dead_" + level)
    body = figure(root, vest, cloth, helmet)
    body.comp("AnimationPlayer", Clip="Death_Animation")
    body.comp("AnimationClip", Clip="Death_Animation", Length="0.9", Tracks=[
        track(".", "rotation", [(0, (0, 0, 0)), (0.25, (-8, 0, 0)), (0.7, (-88, 0, 0)), (0.8, (-84, 0, 0)), (0.9, (-90, 0, 0))]),
        track(".", "position", [(0, (0, 0, 0)), (0.7, (0, 0.14, -0.3)), (0.9, (0, 0.12, -0.3))]),
        track("Hips/Leg_L", "rotation", [(0, (0, 0, 0)), (0.6, (-30, 0, -8))]),
        track("Hips/Leg_R", "rotation", [(0, (0, 0, 0)), (0.6, (-10, 0, 8))]),
        track("Torso/Arm_L", "rotation", [(0, (-60, 25, 0)), (0.6, (-170, 40, 0))]),
        track("Torso/Arm_R", "rotation", [(0, (-70, 0, 0)), (0.6, (-150, -30, 0))]),
        track("Torso/Rifle", "position", [(0, (0.1, 0.32, 0.34)), (0.5, (0.45, 0.3, 0.2))]),
    ])
    root.comp("Timed_Remove", Life="8")
    return root

def write(path, header, objs):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    lines = ["# " + h for h in header]
    for o in objs: lines += o.lines()
    with open(path, "w") as fh:
        fh.write("\n".join(lines) + "\n")

# ------------------------------------------------------------------ crosshair

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as fh:
        fh.write(data)

def crosshair(path, size=128):
    px = bytearray(size * size * 4)
    c = size / 2
    for y in range(size):
        for x in range(size):
            a = 0.0
            for sy in range(4):
                for sx in range(4):
                    X, Y = x + (sx + 0.5) / 4 - c, y + (sy + 0.5) / 4 - c
                    r = math.hypot(X, Y)
                    ring = abs(r - size * 0.34) < size * 0.022
                    tick = (abs(X) < size * 0.02 and size * 0.14 < abs(Y) < size * 0.46) or (abs(Y) < size * 0.02 and size * 0.14 < abs(X) < size * 0.46)
                    dot = r < size * 0.035
                    if ring or tick or dot: a += 1 / 16
            i = (y * size + x) * 4
            px[i:i + 4] = bytes((255, 255, 255, int(a * 255)))
    png(path, size, size, px)

def fire_disc(path, size=256):
    px = bytearray(size * size * 4)
    c = size / 2
    for y in range(size):
        for x in range(size):
            r = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            a = max(0.0, min(1.0, (1.0 - r) * size / 3))
            ring = 1.0 if 0.86 < r < 0.94 else 0.0
            k = 1.0 - 0.55 * r * r
            col = (255 * k + (255 - 255 * k) * ring, 90 * k + (255 - 90 * k) * ring, 60 * k + (255 - 60 * k) * ring)
            i = (y * size + x) * 4
            px[i:i + 4] = bytes(tuple(max(0, min(255, int(v))) for v in col) + (int(a * 255),))
    png(path, size, size, px)

def bench_scene():
    # The training ground with a soldier at every post and nothing else shooting.
    src = open(os.path.join(ROOT, "scenes", "Infantry.scene")).read()
    body, skip, out = src[src.index("ForSound:"):], False, []
    for line in body.split("\n"):
        if line and not line.startswith(" ") and not line.startswith("#"):
            name = line.rstrip(":")
            skip = name.startswith("Soldier_") or name.startswith("Spawner_") or name == "Sentry"
        if line.startswith("# Six soldiers") or line.startswith("# One spawner") or line.startswith("# A stationary"):
            continue
        if not skip: out.append(line)
    levels = ["Easy", "Medium", "Hard", "Boss"]
    lines = src.split("\n")
    posts = {}
    for i, line in enumerate(lines):
        if line.startswith("  ground_"):
            posts[int(line.strip()[7:-1])] = lines[i + 1].split(":", 1)[1].strip()
    for k in range(1, 35):
        out += ["Post_Soldier_%d:" % k, "  template: infantry/Terrorist_" + levels[k % 4], "  position: " + posts[k],
                "  rotation: 0, 180, 0", "  +Enemy_AI:", "    who_am_i: %d" % k]
    header = ["# The training ground with a soldier for each of the 34 posts and nothing spawning: what the frame",
              "# benchmarks time (bench/Salvo.Bench InfantryBench, --bench-frames). Made from Infantry.scene by",
              "# python3 tools/make_infantry.py; change Infantry.scene and run it again."]
    with open(os.path.join(ROOT, "scenes", "Infantry_Bench.scene"), "w") as fh:
        fh.write("\n".join(header + out).rstrip("\n") + "\n")

if __name__ == "__main__":
    note = ["Made by tools/make_infantry.py; change the script and run it again rather than editing by hand."]
    write(os.path.join(TPL, "Guns.scene"), ["The sixteen guns of the first-person kit, each with its Gun_<n>_Fire and Gun_<n>_Relod clips."] + note, [guns()])
    for lv in LEVELS:
        write(os.path.join(TPL, "Terrorist_" + lv + ".scene"), ["A foot soldier (" + lv + "): walks to its post, fires bursts, reloads."] + note, [soldier(lv)])
        write(os.path.join(TPL, "Terrorist_Dead_" + lv + ".scene"), ["What a killed soldier (" + lv + ") leaves: the figure falling, gone after 8 s."] + note, [dead(lv)])
    crosshair(os.path.join(ROOT, "textures", "crosshair.png"))
    fire_disc(os.path.join(ROOT, "textures", "fire_button.png"))
    bench_scene()
