#!/usr/bin/env python3
"""Writes the primitive models of the boss skills (skills 6002-6011): the skill objects (E_Skill_<id>_0), the
effects each skill shows (E_Skill_<id>_1 .. _3), the boss shield (Effect/E_Boss_Shield) and the barrage missile
(Effect/E_Boss_Skill_Daodan01). Run from the repo root.

Space of every model: x right, y up, z forward. Effects shown "facing the target" point along +z, so aim lines,
lasers and beams run from the origin along +z, 10 units long (the skills stretch them to their target). Each skill has its own colour: bolt cyan, lobbed bomb orange,
strike red, shield blue, freeze grenade ice, missiles orange-red, lasers magenta, following lasers green, jumping
bomb yellow-red. The jumping bomb carries a collider tagged "Grenade": a hero shot that meets it defuses it; the
boss shield one tagged "BossDefense", which stops the hero's shots."""
import os

from prefab import obj, part, write

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/VexilEntity")

WHITE = (1.0, 1.0, 1.0)
# length of aim lines, lasers and beams along +z; the skills stretch them to reach their target (BeamModelLength)
BEAM = 10.0


def burst(parts, duration=0.45, start=0.4, end=1.3, fade=0.4, spin=True):
    fields = {"Duration": duration, "StartScale": start, "EndScale": end, "FadeStart": fade}
    if not spin:
        fields["Spin"] = False
    return [obj("Burst", components=[{"type": "VexilGame.EffectBurst", "fields": fields}], children=parts)]


def blast(colour, core, size=1.0):
    """An explosion: fireball, bright core and a ring of sparks, growing and fading."""
    c = colour
    parts = [part("Fireball", "Sphere", (0, 0, 0), (size, size, size), (c[0], c[1], c[2], 0.85), unlit=True),
             part("Core", "Sphere", (0, 0, 0), (size * 0.35, size * 0.35, size * 0.35), core, unlit=True),
             part("Smoke", "Sphere", (0, size * 0.3, 0), (size * 1.3, size * 1.1, size * 1.3), (0.3, 0.28, 0.27, 0.4))]
    for i in range(6):
        x, z = [(0.5, 0), (0.25, 0.43), (-0.25, 0.43), (-0.5, 0), (-0.25, -0.43), (0.25, -0.43)][i]
        parts.append(part("Spark%d" % i, "Box", (x * size, 0.1 * size, z * size), (0.08 * size, 0.08 * size, 0.25 * size), core, rot=(0, 60 * i, 0), unlit=True))
    return burst(parts, end=1.4 * size if size > 1 else 1.3)


def aim_line(colour, length=BEAM, width=0.12):
    """The warning of a strike: a translucent line from the skill point towards the target and a glow at its root."""
    c = colour
    return [part("Line", "Box", (0, 0, length / 2), (width, width, length), (c[0], c[1], c[2], 0.35), unlit=True),
            part("Glow", "Sphere", (0, 0, 0), (0.55, 0.55, 0.55), (c[0], c[1], c[2], 0.8), unlit=True),
            part("Core", "Sphere", (0, 0, 0), (0.25, 0.25, 0.25), WHITE, unlit=True)]


def beam(colour, length=BEAM, width=0.35):
    """A laser or beam along +z: a bright core in a coloured sheath."""
    c = colour
    return [part("Core", "Box", (0, 0, length / 2), (width * 0.35, width * 0.35, length), WHITE, unlit=True),
            part("Sheath", "Box", (0, 0, length / 2), (width, width, length), (c[0], c[1], c[2], 0.7), unlit=True),
            part("Root", "Sphere", (0, 0, 0), (width * 2.2, width * 2.2, width * 2.2), (c[0], c[1], c[2], 0.85), unlit=True)]


def flash(colour, size=0.8):
    c = colour
    return burst([part("Flash", "Sphere", (0, 0, 0), (size, size, size), (c[0], c[1], c[2], 0.8), unlit=True),
                  part("Core", "Sphere", (0, 0, 0), (size * 0.45, size * 0.45, size * 0.45), WHITE, unlit=True)], duration=0.3, start=0.5, end=1.4)


CYAN = (0.2, 0.9, 1.0)
ORANGE = (1.0, 0.55, 0.1)
RED = (1.0, 0.15, 0.1)
BLUE = (0.3, 0.55, 1.0)
ICE = (0.7, 0.92, 1.0)
MISSILE = (1.0, 0.4, 0.15)
MAGENTA = (1.0, 0.2, 0.85)
GREEN = (0.25, 1.0, 0.35)
BOMB = (1.0, 0.85, 0.15)


def skill_models():
    m = {}
    # 6002 bolt: a glowing cyan lance; charge at skill point 1 (with its aim line), burst on arrival
    m["6002_0"] = [part("Lance", "Capsule", (0, 0, 0), (0.35, 1.4, 0.35), CYAN, rot=(90, 0, 0), unlit=True),
                   part("Tip", "Sphere", (0, 0, 0.6), (0.3, 0.3, 0.3), WHITE, unlit=True)]
    m["6002_1"] = aim_line(CYAN)
    m["6002_2"] = blast(CYAN, (0.85, 1.0, 1.0))
    m["6002_3"] = flash(CYAN)
    # 6003 lobbed bomb: a dark shell with an orange band and fuse; an orange blast where it lands
    m["6003_0"] = [part("Shell", "Sphere", (0, 0, 0), (0.7, 0.7, 0.7), (0.18, 0.17, 0.16)),
                   part("Band", "Cylinder", (0, 0, 0), (0.74, 0.12, 0.74), ORANGE, unlit=True),
                   part("Fuse", "Sphere", (0, 0.42, 0), (0.16, 0.16, 0.16), (1.0, 0.9, 0.4), unlit=True)]
    m["6003_1"] = blast(ORANGE, (1.0, 0.9, 0.6), 2.2)
    m["6003_2"] = flash(ORANGE)
    m["6003_3"] = flash(ORANGE)
    # 6004 strike from every skill point: red aim lines as the warning, then red beams
    m["6004_0"] = []
    m["6004_1"] = aim_line(RED)
    m["6004_2"] = burst(beam(RED), duration=0.5, start=1.0, end=1.0, fade=0.7, spin=False)
    m["6004_3"] = flash(RED)
    # 6005 / 6011 shield: the bubble is Effect/E_Boss_Shield; the other slots are a flash on raising it
    m["6005_0"] = []
    m["6005_1"] = flash(BLUE, 1.4)
    m["6005_2"] = flash(BLUE, 1.4)
    m["6005_3"] = flash(BLUE, 1.4)
    m["6011_0"] = []
    m["6011_1"] = flash((0.55, 0.35, 1.0), 1.4)
    m["6011_2"] = flash((0.55, 0.35, 1.0), 1.4)
    m["6011_3"] = flash((0.55, 0.35, 1.0), 1.4)
    # 6006 freeze grenade: a pale ice ball; muzzle puff, and an ice burst where it lands
    m["6006_0"] = [part("Ball", "Sphere", (0, 0, 0), (0.5, 0.5, 0.5), ICE, unlit=True),
                   part("Frost", "Sphere", (0, 0, 0), (0.75, 0.75, 0.75), (ICE[0], ICE[1], ICE[2], 0.4), unlit=True)]
    m["6006_1"] = flash(ICE, 0.6)
    m["6006_2"] = flash(ICE, 0.6)
    m["6006_3"] = blast(ICE, WHITE, 2.0)
    # 6007 barrage: the carrier is empty (the missiles are Effect/E_Boss_Skill_Daodan01); orange-red blasts
    m["6007_0"] = []
    m["6007_1"] = blast(MISSILE, (1.0, 0.85, 0.5), 1.4)
    m["6007_2"] = flash(MISSILE)
    m["6007_3"] = flash(MISSILE)
    # 6008 lasers: a magenta aim line at each point, then the laser, a flash on a hit
    m["6008_0"] = []
    m["6008_1"] = aim_line(MAGENTA)
    m["6008_2"] = beam(MAGENTA)
    m["6008_3"] = flash(MAGENTA, 1.2)
    # 6009 jumping bomb: yellow-red, blinking core, a collider tagged "Grenade" for the hero's shots
    m["6009_0"] = [part("Shell", "Sphere", (0, 0, 0), (0.8, 0.8, 0.8), (0.55, 0.08, 0.05)),
                   part("Stripe", "Cylinder", (0, 0, 0), (0.84, 0.14, 0.84), BOMB, unlit=True),
                   part("Light", "Sphere", (0, 0.45, 0), (0.2, 0.2, 0.2), (1.0, 0.2, 0.1), unlit=True),
                   obj("Target", tag="Grenade", components=[{"type": "Vexil.Engine.Physics.SphereCollider", "fields": {"Radius": 0.7}}])]
    m["6009_1"] = blast(BOMB, (1.0, 0.5, 0.2), 2.2)
    m["6009_2"] = flash(BOMB)
    m["6009_3"] = flash(BOMB)
    # 6010 following lasers: green aim line, a green beam that stays until the skill ends, a flash on a hit
    m["6010_0"] = []
    m["6010_1"] = aim_line(GREEN)
    m["6010_2"] = beam(GREEN, width=0.45)
    m["6010_3"] = flash(GREEN, 1.2)
    for key, parts in m.items():
        name = "E_Skill_" + key
        write(os.path.join(MODELS, "Skill", name + ".json"), {"objects": [obj(name, children=parts or None)]})


def shield_and_missile():
    # 60025 boss shield: a translucent bubble centred on the body centre, with bright rims; cyan rather than the
    # sky's blue and dense enough to read over the sky and the boss at phone sizes
    shield = [part("Bubble", "Sphere", (0, 0, 0), (3.2, 3.4, 3.2), (0.2, 0.85, 1.0, 0.45), unlit=True),
              part("Rim", "Cylinder", (0, 0, 0), (3.3, 0.14, 3.3), (0.85, 1.0, 1.0, 0.95), unlit=True),
              part("Rim2", "Cylinder", (0, 0, 0), (3.3, 0.14, 3.3), (0.85, 1.0, 1.0, 0.8), rot=(90, 0, 0), unlit=True),
              # the bubble stops the hero's shots: a collider tagged "BossDefense" the size of the bubble
              obj("Guard", tag="BossDefense", components=[{"type": "Vexil.Engine.Physics.SphereCollider", "fields": {"Radius": 1.6}}])]
    write(os.path.join(MODELS, "Effect", "E_Boss_Shield.json"), {"objects": [obj("E_Boss_Shield", children=shield)]})
    missile = [part("Body", "Capsule", (0, 0, 0), (0.3, 1.1, 0.3), (0.55, 0.57, 0.6), rot=(90, 0, 0)),
               part("Nose", "Sphere", (0, 0, 0.5), (0.26, 0.26, 0.3), (0.9, 0.12, 0.08)),
               part("FinL", "Box", (-0.2, 0, -0.4), (0.22, 0.03, 0.2), (0.35, 0.36, 0.4)),
               part("FinR", "Box", (0.2, 0, -0.4), (0.22, 0.03, 0.2), (0.35, 0.36, 0.4)),
               part("Flame", "Sphere", (0, 0, -0.7), (0.2, 0.2, 0.5), (1.0, 0.6, 0.15, 0.9), unlit=True)]
    write(os.path.join(MODELS, "Effect", "E_Boss_Skill_Daodan01.json"), {"objects": [obj("E_Boss_Skill_Daodan01", children=missile)]})


def main():
    skill_models()
    shield_and_missile()


if __name__ == "__main__":
    main()
