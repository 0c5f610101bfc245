#!/usr/bin/env python3
"""Writes the battle's primitive models: the heroes and their skins, the heroes' guns, the shots and the
effects of a shot (muzzle flash, impact sparks, blast). Run from the repo root.

Space of every model: x right, y up, z forward (the way the hero faces and a gun points); a hero stands with
his feet at the origin. The hero keeps the named children the game uses: "Model" (with the animation-event
receiver), "Bone001" (right hand, where guns sit; its rest pose holds the gun low, the attack clip raises it
level), "Bone002" / "Bip001 L Hand" (left hand: the bow, grenades), "EffectBody/BodyCenterPoint",
"AttackBody" (the collider enemies hit, tagged "Player"), "OverHeadPoint", "SkillPos" and, for the reaper, "DeadpoolKnife".
Each hero and skin also gets its menu preview "UIPlayer<id>": the same figure without the run's behaviours and collider.
The tallest mesh of a hero is "Body": hit flashes tint it and the model height is read from it."""
import json, math, os

from prefab import obj

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/VexilEntity")
PLAYER_LAYER = 10


def rgb(c, a=1.0):
    return {"R": round(c[0], 3), "G": round(c[1], 3), "B": round(c[2], 3), "A": a}


def shade(c, k):
    return tuple(min(1.0, max(0.0, x * k)) for x in c)


def mix(c, d, t):
    return tuple(x + (y - x) * t for x, y in zip(c, d))


def mesh(kind, color, unlit=False, alpha=1.0):
    f = {"Mesh": kind, "Color": rgb(color, alpha)}
    if unlit:
        f["Unlit"] = True
    return {"type": "Vexil.Engine.Rendering.MeshRenderer", "fields": f}


def r3(v):
    return [round(x, 4) for x in v]


def part(name, kind, pos, size, color, rot=None, unlit=False, alpha=1.0):
    return obj(name, pos, rot, size, components=[mesh(kind, color, unlit, alpha)])


def between(name, a, b, thickness, color, kind="Box"):
    """A box (or a cylinder, whose axis is y) from point a to point b."""
    d = [b[i] - a[i] for i in range(3)]
    length = math.sqrt(sum(x * x for x in d))
    yaw = math.degrees(math.atan2(d[0], d[2]))
    pitch = math.degrees(math.atan2(-d[1], math.hypot(d[0], d[2])))
    mid = [(a[i] + b[i]) / 2 for i in range(3)]
    if kind == "Cylinder":
        return part(name, kind, mid, (thickness, length / 2, thickness), color, (pitch + 90, yaw, 0))
    return part(name, kind, mid, (thickness, thickness, length), color, (pitch, yaw, 0))


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


# ---------------------------------------------------------------- heroes

SKIN = (0.93, 0.76, 0.62)
GLOVE = (0.16, 0.15, 0.15)
BOOT = (0.12, 0.11, 0.11)
RIGHT_HAND = (0.3, 1.4, 0.24)
LEFT_HAND = (0.2, 1.37, 0.52)
SHOULDER_Y = 1.45

# hero id → kind, main colour, second colour, accent
HEROES = {
    10000: ("cop", (0.2, 0.45, 0.85), (0.12, 0.14, 0.22), (0.95, 0.78, 0.25)),
    10100: ("spider", (0.75, 0.15, 0.2), (0.15, 0.22, 0.6), (0.05, 0.05, 0.06)),
    10200: ("bat", (0.25, 0.25, 0.3), (0.1, 0.1, 0.12), (0.95, 0.8, 0.2)),
    10300: ("warrior", (0.2, 0.6, 0.35), (0.22, 0.26, 0.24), (0.8, 0.15, 0.12)),
    10400: ("pilot", (0.55, 0.55, 0.6), (0.25, 0.27, 0.3), (0.95, 0.5, 0.1)),
    10500: ("reaper", (0.45, 0.2, 0.55), (0.12, 0.1, 0.14), (0.75, 0.8, 0.85)),
}
# skin id → hero id, main colour (the hero's silhouette in the skin's colours)
SKINS = {
    80101: (10000, (0.95, 0.35, 0.4)),
    80102: (10000, (0.95, 0.35, 0.4)),
    80201: (10100, (0.45, 0.45, 0.5)),
    80301: (10200, (0.4, 0.8, 0.55)),
    80401: (10300, (0.75, 0.75, 0.8)),
    80501: (10400, (0.65, 0.4, 0.75)),
    80601: (10500, (0.8, 0.8, 0.8)),
}
SKIN_SECOND = {80102: (0.9, 0.9, 0.92)}


def hero_model(kind, main, second, accent):
    wide = {"warrior": 0.46, "spider": 0.36, "pilot": 0.42}.get(kind, 0.4)
    body_bottom = 0.36 if kind == "reaper" else 0.56
    body_top = 1.52
    head_color = {"spider": main, "bat": second, "reaper": second}.get(kind, SKIN)
    legs = second if kind != "reaper" else shade(second, 0.8)
    m = []
    # the torso (a tunic, a robe for the reaper) is the tallest mesh
    m.append(part("Body", "Box", (0, (body_bottom + body_top) / 2, 0), (wide - 0.06, body_top - body_bottom, 0.24), main))
    m.append(part("Chest", "Box", (0, 1.33, 0), (wide, 0.36, 0.26), main))
    m.append(part("Belt", "Box", (0, 0.9, 0), (wide + 0.01, 0.07, 0.25), shade(accent, 0.8) if kind in ("bat", "cop") else shade(second, 0.7)))
    for side, x in (("L", -0.1), ("R", 0.1)):
        m.append(part("Leg" + side, "Box", (x, 0.31, 0), (0.15, 0.6, 0.18), legs))
        m.append(part("Boot" + side, "Box", (x, 0.06, 0.03), (0.17, 0.12, 0.25), BOOT))
        m.append(part("Shoulder" + side, "Sphere", (x * 2.5, SHOULDER_Y, 0), (0.15, 0.15, 0.15), main))
    m.append(part("Neck", "Box", (0, 1.55, 0), (0.11, 0.08, 0.11), head_color))
    m.append(part("Head", "Sphere", (0, 1.69, 0), (0.26, 0.27, 0.26), head_color))
    m.append(between("ArmR", (0.25, SHOULDER_Y, 0), RIGHT_HAND, 0.1, main))
    m.append(between("ArmL", (-0.25, SHOULDER_Y, 0), LEFT_HAND, 0.1, main))
    if kind == "cop":
        m.append(part("Cap", "Cylinder", (0, 1.8, 0), (0.27, 0.045, 0.27), second))
        m.append(part("CapBrim", "Box", (0, 1.77, 0.13), (0.22, 0.02, 0.1), shade(second, 0.7)))
        m.append(part("Badge", "Box", (0, 1.84, 0.135), (0.05, 0.05, 0.01), accent))
        m.append(part("Collar", "Box", (0, 1.5, -0.02), (0.3, 0.05, 0.26), shade(main, 0.75)))
    elif kind == "spider":
        m.append(part("EyeL", "Sphere", (-0.06, 1.72, 0.11), (0.07, 0.05, 0.04), (0.95, 0.95, 0.95)))
        m.append(part("EyeR", "Sphere", (0.06, 1.72, 0.11), (0.07, 0.05, 0.04), (0.95, 0.95, 0.95)))
        m.append(part("Emblem", "Box", (0, 1.25, -0.125), (0.1, 0.18, 0.01), accent))
        m.append(part("EmblemLegs", "Box", (0, 1.27, -0.126), (0.22, 0.03, 0.01), accent, rot=(0, 0, 20)))
    elif kind == "bat":
        m.append(part("EarL", "Box", (-0.07, 1.84, 0), (0.04, 0.12, 0.04), second, rot=(0, 0, 10)))
        m.append(part("EarR", "Box", (0.07, 1.84, 0), (0.04, 0.12, 0.04), second, rot=(0, 0, -10)))
        m.append(part("Cape", "Box", (0, 1.02, -0.17), (0.56, 0.95, 0.03), shade(second, 0.8), rot=(-6, 0, 0)))
        m.append(part("CapeTop", "Box", (0, 1.5, -0.12), (0.46, 0.05, 0.1), shade(second, 0.8)))
    elif kind == "warrior":
        for side, x in (("L", -0.29), ("R", 0.29)):
            m.append(part("Pauldron" + side, "Box", (x, 1.49, 0), (0.17, 0.06, 0.24), shade(main, 0.8), rot=(0, 0, -10 if x > 0 else 10)))
        m.append(part("Helmet", "Sphere", (0, 1.71, 0), (0.3, 0.3, 0.3), shade(main, 0.85)))
        m.append(part("Crest", "Box", (0, 1.86, -0.01), (0.04, 0.09, 0.3), accent))
        m.append(part("Visor", "Box", (0, 1.7, 0.13), (0.22, 0.05, 0.05), (0.1, 0.1, 0.12)))
    elif kind == "pilot":
        m.append(part("Helmet", "Sphere", (0, 1.7, 0), (0.31, 0.31, 0.31), (0.92, 0.92, 0.94)))
        m.append(part("Visor", "Box", (0, 1.7, 0.13), (0.24, 0.1, 0.06), (0.15, 0.25, 0.35)))
        m.append(part("Pack", "Box", (0, 1.18, -0.19), (0.3, 0.36, 0.12), second))
        for side, x in (("L", -0.09), ("R", 0.09)):
            m.append(part("Thruster" + side, "Cylinder", (x, 1.0, -0.22), (0.09, 0.08, 0.09), accent))
        m.append(part("Stripe", "Box", (0, 1.35, -0.121), (wide - 0.04, 0.05, 0.01), accent))
    elif kind == "reaper":
        m.append(part("Hood", "Sphere", (0, 1.71, -0.02), (0.32, 0.33, 0.32), main))
        m.append(part("HoodPeak", "Box", (0, 1.86, -0.06), (0.06, 0.06, 0.12), main, rot=(-30, 0, 0)))
        m.append(part("Sash", "Box", (0, 1.1, 0), (wide + 0.015, 0.06, 0.255), accent, rot=(0, 0, 25)))
    model = obj("Model", components=[{"type": "VexilGame.VexilPlayerAnimationEvent"}], children=m)

    right = [part("Grip", "Sphere", (0, 0, 0), (0.1, 0.1, 0.1), GLOVE)]
    if kind == "reaper":
        blade = [part("Handle", "Cylinder", (0, 0, 0.35), (0.035, 0.45, 0.035), (0.3, 0.22, 0.15), rot=(90, 0, 0)),
                 part("Blade", "Box", (0.0, 0.16, 0.78), (0.02, 0.34, 0.1), (0.8, 0.84, 0.9), rot=(20, 0, 0))]
        right.append(obj("DeadpoolKnife", children=blade, active=False))
    children = [
        model,
        obj("Bone001", RIGHT_HAND, (80, 0, 0), children=right),
        obj("Bone002", LEFT_HAND, children=[part("Bip001 L Hand", "Sphere", (0, 0, 0), (0.1, 0.1, 0.1), GLOVE)]),
        obj("EffectBody", children=[obj("BodyCenterPoint", (0, 1.0, 0))]),
        obj("AttackBody", (0, 1.0, 0), layer=PLAYER_LAYER, tag="Player", components=[
            {"type": "Vexil.Engine.Physics.CapsuleCollider", "fields": {"Radius": 0.35, "Height": 1.8}}]),
        obj("OverHeadPoint", (0, 2.1, 0)),
        obj("SkillPos", (0, 0, 0.6)),
    ]
    root = obj("VexilPlayer", layer=PLAYER_LAYER, components=[
        {"type": "Vexil.Engine.Animation.Animator"},
        {"type": "VexilGame.VexilPlayerActions", "fields": {"GraphAsset": "Assets/GameMain/Animators/Hero/VexilHero.json"}},
    ], children=children)
    return {"objects": [root]}


def ui_model(model):
    """The menu preview of a hero model: the same figure and animator without the run's behaviours and collider."""
    root = model["objects"][0]
    root["components"] = [c for c in root["components"] if c["type"].startswith("Vexil.Engine.")]
    root["children"] = [c for c in root["children"] if c["name"] != "AttackBody"]
    model_child = next(c for c in root["children"] if c["name"] == "Model")
    model_child.pop("components", None)
    return model


def heroes():
    for hid, (kind, main, second, accent) in HEROES.items():
        write(os.path.join(MODELS, "Player/player%d.json" % hid), hero_model(kind, main, second, accent))
        write(os.path.join(MODELS, "Player/UIPlayer%d.json" % hid), ui_model(hero_model(kind, main, second, accent)))
    for sid, (hid, main) in SKINS.items():
        kind, _, second, accent = HEROES[hid]
        write(os.path.join(MODELS, "Player/player%d.json" % sid),
              hero_model(kind, main, SKIN_SECOND.get(sid, shade(main, 0.45)), accent))
        write(os.path.join(MODELS, "Player/UIPlayer%d.json" % sid),
              ui_model(hero_model(kind, main, SKIN_SECOND.get(sid, shade(main, 0.45)), accent)))


# ---------------------------------------------------------------- guns

METAL = (0.2, 0.21, 0.23)
DARK = (0.1, 0.1, 0.11)
WOOD = (0.45, 0.3, 0.17)
# quality 1..5: grey, green, blue, purple, gold
QUALITY = {1: (0.6, 0.62, 0.65), 2: (0.3, 0.75, 0.35), 3: (0.25, 0.5, 0.95), 4: (0.65, 0.35, 0.9), 5: (0.98, 0.75, 0.2)}
CYAN = (0.3, 0.95, 1.0)


def gun(name, kind, quality, small):
    q = QUALITY.get(quality, QUALITY[1])
    p = []
    if kind == 1:       # pistol: short slide over a grip
        p += [part("Slide", "Box", (0, 0.02, 0.09), (0.05, 0.06, 0.22), METAL),
              part("Frame", "Box", (0, -0.02, 0.07), (0.045, 0.04, 0.18), DARK),
              part("Handle", "Box", (0, -0.08, -0.005), (0.042, 0.12, 0.06), DARK, rot=(-15, 0, 0)),
              part("Sight", "Box", (0, 0.06, 0.17), (0.012, 0.018, 0.02), q)]
        muzzle = 0.21
    elif kind == 2:     # rifle: receiver, long barrel, stock, magazine, scope
        p += [part("Receiver", "Box", (0, 0.02, 0.12), (0.06, 0.1, 0.4), METAL),
              between("Barrel", (0, 0.03, 0.32), (0, 0.03, 0.68), 0.03, DARK, "Cylinder"),
              part("Handguard", "Box", (0, 0.025, 0.4), (0.055, 0.06, 0.2), shade(q, 0.7)),
              part("Stock", "Box", (0, -0.0, -0.16), (0.05, 0.1, 0.2), DARK),
              part("Magazine", "Box", (0, -0.09, 0.16), (0.04, 0.14, 0.07), DARK, rot=(12, 0, 0)),
              between("Scope", (0, 0.1, 0.04), (0, 0.1, 0.22), 0.045, shade(q, 0.8), "Cylinder")]
        muzzle = 0.7
    elif kind == 3:     # shotgun: thick barrel over a wooden pump (small type 2: two barrels)
        p += [part("Receiver", "Box", (0, 0.02, 0.1), (0.07, 0.1, 0.28), METAL),
              part("Stock", "Box", (0, -0.02, -0.16), (0.055, 0.11, 0.24), WOOD),
              part("Pump", "Box", (0, -0.03, 0.38), (0.06, 0.055, 0.18), WOOD),
              part("Band", "Box", (0, 0.03, 0.24), (0.075, 0.06, 0.03), q)]
        if small == 2:
            p += [between("BarrelL", (-0.022, 0.04, 0.2), (-0.022, 0.04, 0.64), 0.04, DARK, "Cylinder"),
                  between("BarrelR", (0.022, 0.04, 0.2), (0.022, 0.04, 0.64), 0.04, DARK, "Cylinder")]
        else:
            p.append(between("Barrel", (0, 0.04, 0.2), (0, 0.04, 0.64), 0.05, DARK, "Cylinder"))
        muzzle = 0.66
    elif kind == 10:    # laser gun: white shell, glowing coils and emitter
        p += [part("Shell", "Box", (0, 0.02, 0.14), (0.08, 0.11, 0.38), (0.88, 0.9, 0.93)),
              part("Handle", "Box", (0, -0.08, 0.0), (0.045, 0.12, 0.06), DARK, rot=(-12, 0, 0))]
        for i, z in enumerate((0.2, 0.28, 0.36)):
            p.append(part("Coil%d" % i, "Cylinder", (0, 0.02, z), (0.1, 0.012, 0.1), CYAN, rot=(90, 0, 0), unlit=True))
        p.append(part("Emitter", "Sphere", (0, 0.02, 0.45), (0.06, 0.06, 0.06), CYAN, unlit=True))
        muzzle = 0.48
    elif kind == 11:    # laser cannon: heavy block with a glowing core
        p += [part("Shell", "Box", (0, 0.03, 0.2), (0.14, 0.16, 0.58), (0.3, 0.32, 0.38)),
              between("Barrel", (0, 0.03, 0.45), (0, 0.03, 0.78), 0.1, DARK, "Cylinder"),
              part("Core", "Box", (0, 0.115, 0.2), (0.05, 0.02, 0.44), CYAN, unlit=True),
              part("Handle", "Box", (0, -0.09, 0.02), (0.05, 0.13, 0.07), DARK, rot=(-12, 0, 0))]
        muzzle = 0.8
    elif kind == 12:    # gatling: a drum and six barrels round the axis
        p += [part("Drum", "Box", (0, 0.0, 0.05), (0.16, 0.16, 0.28), (0.35, 0.33, 0.3)),
              part("Ammo", "Box", (0.1, -0.06, 0.02), (0.06, 0.12, 0.18), (0.55, 0.45, 0.15))]
        for i in range(6):
            a = i * math.pi / 3
            x, y = 0.045 * math.cos(a), 0.045 * math.sin(a)
            p.append(between("Barrel%d" % i, (x, y + 0.01, 0.18), (x, y + 0.01, 0.72), 0.025, DARK, "Cylinder"))
        p.append(part("Ring", "Cylinder", (0, 0.01, 0.6), (0.13, 0.015, 0.13), METAL, rot=(90, 0, 0)))
        muzzle = 0.74
    elif kind == 13:    # bazooka: a long olive tube with a sight
        p += [between("Tube", (0, 0.05, -0.3), (0, 0.05, 0.7), 0.13, (0.33, 0.38, 0.22), "Cylinder"),
              part("Mouth", "Cylinder", (0, 0.05, 0.7), (0.16, 0.03, 0.16), DARK, rot=(90, 0, 0)),
              part("Sight", "Box", (-0.08, 0.12, 0.2), (0.03, 0.06, 0.08), DARK),
              part("Handle", "Box", (0, -0.06, 0.0), (0.045, 0.12, 0.06), DARK)]
        muzzle = 0.72
    elif kind == 14:    # sonic gun: a body ending in a dish
        p += [part("Shell", "Box", (0, 0.02, 0.12), (0.09, 0.12, 0.34), (0.4, 0.25, 0.55)),
              part("Dish", "Cylinder", (0, 0.02, 0.36), (0.24, 0.02, 0.24), (0.75, 0.55, 0.95), rot=(90, 0, 0)),
              part("Horn", "Sphere", (0, 0.02, 0.36), (0.09, 0.09, 0.05), (0.95, 0.7, 1.0), unlit=True),
              part("Handle", "Box", (0, -0.08, 0.0), (0.045, 0.12, 0.06), DARK, rot=(-12, 0, 0))]
        muzzle = 0.4
    elif kind == 15:    # bow, held upright in the left hand
        p += [part("Riser", "Box", (0, 0, 0.02), (0.04, 0.22, 0.04), WOOD),
              part("LimbUp", "Box", (0, 0.27, -0.04), (0.03, 0.34, 0.03), shade(WOOD, 0.8), rot=(20, 0, 0)),
              part("LimbDown", "Box", (0, -0.27, -0.04), (0.03, 0.34, 0.03), shade(WOOD, 0.8), rot=(-20, 0, 0)),
              part("String", "Box", (0, 0, -0.1), (0.006, 0.86, 0.006), (0.9, 0.9, 0.85)),
              part("Wrap", "Box", (0, 0, 0.02), (0.045, 0.06, 0.045), q)]
        muzzle = 0.1
    else:
        raise SystemExit("no gun shape for weapon type %d" % kind)
    p.append(obj("Muzzle", (0, 0.03 if kind not in (12, 15) else 0.01, muzzle)))
    return {"objects": [obj(name, layer=PLAYER_LAYER, children=p)]}


def guns():
    with open(os.path.join(ROOT, "content/tables/VexilWeapon.tsv"), encoding="utf-8") as f:
        rows = [l.rstrip("\n").split("\t") for l in f if not l.startswith("#")]
    head = [h.split(":")[0] for h in rows[0]]
    for r in rows[1:]:
        d = dict(zip(head, r))
        kind, own = int(d["WeaponType"]), int(d["OwnType"])
        # the heroes' guns and the special guns; armour has no battle model, the enemies' guns stay as they are
        if kind in (6, 7, 8, 9) or (own == 0 and kind < 10):
            continue
        eid = int(d["WeaponEntityId"])
        write(os.path.join(MODELS, "Weapon/W_%d.json" % eid), gun("W_%d" % eid, kind, int(d["Quality"]), int(d["SmallType"] or 0)))


# ---------------------------------------------------------------- shots

# the enemies' shots carry a small sphere on the "Bullet" layer (17), where the hero's dodge looks for them; not a
# trigger, since nothing takes trigger contacts from shots, and shots' own rays pass the bullet layer
BULLET_LAYER = 17
HITBOX = obj("Hitbox", layer=BULLET_LAYER, components=[{"type": "Vexil.Engine.Physics.SphereCollider", "fields": {"Radius": 0.15}}])


def tracer(name, length, core, glow, width, head=None, head_size=0.0, extra=None, hitbox=False):
    """A bright head and a streak that grows behind it (BulletTracer) up to `length` world units."""
    # stretched spheres: a thin bright core in a soft sheath, round when seen end-on
    c = [part("Streak", "Sphere", (0, 0, 0), (width, width, 0.001), core, unlit=True),
         part("Glow", "Sphere", (0, 0, 0), (width * 3.2, width * 3.2, 0.001), mix(glow, WHITE, 0.35), unlit=True, alpha=0.3)]
    if head:
        c.append(part("Head", "Sphere", (0, 0, 0), (head_size, head_size, head_size * 1.4), head, unlit=True))
    c += extra or []
    if hitbox:
        c.append(HITBOX)
    comp = {"type": "VexilGame.BulletTracer", "fields": {"Length": length, "Streak": "Streak", "Glow": "Glow"}}
    return {"objects": [obj(name, components=[comp], children=c)]}


YELLOW = (1.0, 0.9, 0.5)
AMBER = (1.0, 0.62, 0.18)
WHITE = (1.0, 0.98, 0.9)
RED = (1.0, 0.3, 0.15)


def shots():
    b = os.path.join(MODELS, "Bullet")
    write(os.path.join(b, "B_PistolBullet.json"), tracer("B_PistolBullet", 3.5, YELLOW, AMBER, 0.045, WHITE, 0.08))
    write(os.path.join(b, "B_RifleBullet.json"), tracer("B_RifleBullet", 5.0, YELLOW, AMBER, 0.05, WHITE, 0.09))
    write(os.path.join(b, "B_Pellet.json"), tracer("B_Pellet", 2.0, (1.0, 0.8, 0.4), AMBER, 0.04, WHITE, 0.07))
    write(os.path.join(b, "B_GatlingBullet.json"), tracer("B_GatlingBullet", 4.0, YELLOW, AMBER, 0.05, WHITE, 0.09))
    write(os.path.join(b, "B_EnemyBullet.json"), tracer("B_EnemyBullet", 1.6, (1.0, 0.45, 0.3), RED, 0.06, (1.0, 0.8, 0.7), 0.12, hitbox=True))
    boss_extra = [part("Aura", "Sphere", (0, 0, 0), (0.42, 0.42, 0.42), (1.0, 0.2, 0.5), unlit=True, alpha=0.4)]
    write(os.path.join(b, "B_BossBullet.json"), tracer("B_BossBullet", 1.2, (1.0, 0.35, 0.6), (1.0, 0.2, 0.5), 0.08, (1.0, 0.75, 0.85), 0.24, boss_extra, hitbox=True))
    write(os.path.join(b, "B_LaserBolt.json"), tracer("B_LaserBolt", 4.0, (0.75, 1.0, 1.0), CYAN, 0.06, WHITE, 0.1))
    write(os.path.join(b, "B_LaserBeam.json"), tracer("B_LaserBeam", 5.0, (0.85, 1.0, 1.0), CYAN, 0.11, WHITE, 0.16))
    write(os.path.join(b, "B_LaserTalentBullet.json"), tracer("B_LaserTalentBullet", 4.0, (0.7, 1.0, 0.8), (0.3, 1.0, 0.5), 0.055, WHITE, 0.09))
    write(os.path.join(b, "B_FrozenBullet.json"), tracer("B_FrozenBullet", 3.0, (0.8, 0.95, 1.0), (0.45, 0.75, 1.0), 0.04, (0.9, 1.0, 1.0), 0.09,
                                                         [part("Crystal", "Box", (0, 0, 0), (0.08, 0.08, 0.08), (0.7, 0.9, 1.0), rot=(45, 45, 0), unlit=True)]))
    rocket = [between("Casing", (0, 0, -0.3), (0, 0, 0.05), 0.08, (0.35, 0.4, 0.25), "Cylinder"),
              part("Nose", "Sphere", (0, 0, 0.05), (0.08, 0.08, 0.12), (0.6, 0.2, 0.15)),
              part("FinV", "Box", (0, 0, -0.27), (0.01, 0.16, 0.08), DARK),
              part("FinH", "Box", (0, 0, -0.27), (0.16, 0.01, 0.08), DARK),
              part("Flame", "Sphere", (0, 0, -0.36), (0.1, 0.1, 0.2), AMBER, unlit=True)]
    write(os.path.join(b, "B_Rocket.json"), tracer("B_Rocket", 2.2, (0.8, 0.78, 0.75), (0.6, 0.6, 0.6), 0.06, None, 0, rocket))
    sonic = [part("Ring", "Cylinder", (0, 0, 0), (0.5, 0.02, 0.5), (0.8, 0.55, 1.0), rot=(90, 0, 0), unlit=True, alpha=0.55),
             part("Inner", "Cylinder", (0, 0, -0.12), (0.3, 0.02, 0.3), (0.9, 0.75, 1.0), rot=(90, 0, 0), unlit=True, alpha=0.45)]
    write(os.path.join(b, "B_SonicWave.json"), tracer("B_SonicWave", 1.0, (0.9, 0.75, 1.0), (0.7, 0.45, 1.0), 0.05, None, 0, sonic))
    arrow = {"objects": [obj("B_Arrow", children=[
        part("Shaft", "Box", (0, 0, -0.25), (0.015, 0.015, 0.6), (0.55, 0.4, 0.22)),
        part("Tip", "Box", (0, 0, 0.07), (0.035, 0.035, 0.07), (0.7, 0.72, 0.75), rot=(0, 0, 45)),
        part("FletchV", "Box", (0, 0, -0.5), (0.004, 0.06, 0.1), (0.9, 0.2, 0.2)),
        part("FletchH", "Box", (0, 0, -0.5), (0.06, 0.004, 0.1), (0.9, 0.2, 0.2))])]}
    write(os.path.join(b, "B_Arrow.json"), arrow)


# ---------------------------------------------------------------- effects of a shot

def burst(name, duration, start, end, fade, parts):
    comp = {"type": "VexilGame.EffectBurst", "fields": {"Duration": duration, "StartScale": start, "EndScale": end, "FadeStart": fade}}
    return {"objects": [obj(name, children=[obj("Burst", components=[comp], children=parts)])]}


def rays(prefix, count, length, width, color, spread, alpha=1.0):
    """Thin boxes fanning out round +z, the side the effect faces."""
    out = []
    for i in range(count):
        a = 2 * math.pi * i / count
        tilt = spread * (0.6 + 0.4 * ((i * 7) % 3) / 2)
        d = (math.sin(math.radians(tilt)) * math.cos(a), math.sin(math.radians(tilt)) * math.sin(a), math.cos(math.radians(tilt)))
        L = length * (0.7 + 0.3 * ((i * 5) % 4) / 3)
        out.append(between("%s%d" % (prefix, i), (d[0] * 0.03, d[1] * 0.03, d[2] * 0.03), (d[0] * L, d[1] * L, d[2] * L), width, color))
        out[-1]["components"][0]["fields"]["Unlit"] = True
        out[-1]["components"][0]["fields"]["Color"]["A"] = alpha
    return out


def effects():
    e = os.path.join(MODELS, "Effect")
    # shown at the muzzle facing back at the shooter: the flame goes out along −z
    flash = [part("Core", "Sphere", (0, 0, -0.04), (0.1, 0.1, 0.1), WHITE, unlit=True),
             part("Flame", "Sphere", (0, 0, -0.16), (0.07, 0.07, 0.3), YELLOW, unlit=True),
             part("Glow", "Sphere", (0, 0, -0.1), (0.2, 0.2, 0.26), (1.0, 0.78, 0.3), unlit=True, alpha=0.75)]
    # the shooter sees the flash from behind the gun: it has to reach out round the barrel
    for i, (length, width) in enumerate(((0.34, 0.035), (0.24, 0.03), (0.34, 0.035), (0.24, 0.03))):
        flash.append(part("Ray%d" % i, "Box", (0, 0, -0.05), (length, width, 0.01), mix(YELLOW, WHITE, 0.3) if length > 0.3 else YELLOW, rot=(0, 0, i * 45), unlit=True))
    write(os.path.join(e, "E_MuzzleFlash.json"), burst("E_MuzzleFlash", 0.09, 0.85, 1.1, 0.7, flash))
    # shown where a shot struck, facing back along the shot: sparks fly back toward the shooter
    hit = [part("Core", "Sphere", (0, 0, 0.03), (0.22, 0.22, 0.22), WHITE, unlit=True),
           part("Puff", "Sphere", (0, 0, 0.06), (0.55, 0.55, 0.4), AMBER, unlit=True, alpha=0.45)]
    hit += rays("Spark", 8, 0.7, 0.035, YELLOW, 55)
    write(os.path.join(e, "E_BulletHit.json"), burst("E_BulletHit", 0.25, 0.55, 1.25, 0.35, hit))
    blast = [part("Fireball", "Sphere", (0, 0, 0), (0.9, 0.9, 0.9), (1.0, 0.55, 0.15), unlit=True, alpha=0.85),
             part("Core", "Sphere", (0, 0, 0), (0.5, 0.5, 0.5), (1.0, 0.92, 0.6), unlit=True),
             part("Smoke", "Sphere", (0, 0.25, 0), (1.3, 1.1, 1.3), (0.3, 0.28, 0.27), alpha=0.45)]
    blast += rays("Shard", 9, 1.0, 0.05, (1.0, 0.75, 0.3), 80)
    write(os.path.join(e, "E_Explosion.json"), burst("E_Explosion", 0.45, 0.4, 1.3, 0.4, blast))


heroes()
guns()
shots()
effects()
