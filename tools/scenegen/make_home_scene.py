"""Writes the home base scene content/scenes/VexilStatge/1018.json: a walled yard seen from the fixed camera of the
home page, with the dispatch building "PaiQian", the laboratory "ShiYanShi" and the camp fire "Fire01" (each with a
collider for taps), and a few props. Run from the repository root: python3 tools/scenegen/make_home_scene.py"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from prefab import obj, part, box_collider, write

ROOT = os.getcwd()
OUT = os.path.join(ROOT, "content/scenes/VexilStatge/1018.json")

# The home page places its camera at (6.22, 34.55, 312) looking down 66.4 degrees: the yard lies around z 300-380.
CX, CZ = 6.0, 335.0


def building(name, pos, size, body, roof, extra=None):
    w, h, d = size
    kids = [
        part("Body", "Box", (0, h / 2, 0), (w, h, d), body),
        part("Roof", "Box", (0, h + 0.6, 0), (w + 1.2, 1.2, d + 1.2), roof),
        part("Door", "Box", (0, 1.6, -d / 2 - 0.05), (2.4, 3.2, 0.1), (0.18, 0.14, 0.12)),
    ] + (extra or [])
    return obj(name, pos, components=[box_collider((w + 1.2, h + 1.2, d + 1.2), (0, (h + 1.2) / 2, 0))], children=kids)


def main():
    objects = [
        obj("Light", components=[{"type": "Vexil.Engine.Rendering.SceneLight", "fields": {"FogStart": 60, "FogEnd": 140}}]),
        obj("MainCamera", (6.22, 34.55, 312), (66.4, -0.85, 0.021), tag="MainCamera", components=[
            {"type": "Vexil.Engine.Rendering.Camera", "fields": {"FieldOfView": 90, "Depth": 10}}]),
        part("Ground", "Box", (CX, -0.05, CZ), (90, 0.1, 140), (0.36, 0.42, 0.30)),
        part("Yard", "Box", (CX, 0.01, CZ + 4), (46, 0.02, 56), (0.52, 0.47, 0.38)),
        part("Path", "Box", (CX, 0.02, CZ - 18), (6, 0.02, 30), (0.60, 0.56, 0.48)),
        part("WallNorth", "Box", (CX, 1.5, CZ + 32), (48, 3, 1), (0.45, 0.40, 0.36)),
        part("WallWest", "Box", (CX - 23.5, 1.5, CZ + 4), (1, 3, 56), (0.45, 0.40, 0.36)),
        part("WallEast", "Box", (CX + 23.5, 1.5, CZ + 4), (1, 3, 56), (0.45, 0.40, 0.36)),
        building("PaiQian", (CX - 10, 0, CZ - 2), (12, 6, 9), (0.62, 0.50, 0.34), (0.55, 0.22, 0.16), [
            part("Flag", "Box", (5, 9.5, 0), (0.2, 5, 0.2), (0.3, 0.3, 0.3)),
            part("Banner", "Box", (6.1, 11, 0), (2, 1.3, 0.1), (0.85, 0.2, 0.18)),
        ]),
        building("ShiYanShi", (CX + 10, 0, CZ + 2), (11, 8, 10), (0.55, 0.62, 0.70), (0.20, 0.35, 0.58), [
            part("Dish", "Sphere", (0, 10.6, 0), (3.2, 1.4, 3.2), (0.85, 0.88, 0.92)),
            part("Window", "Box", (3, 4.5, -5.06), (2.6, 1.6, 0.1), (0.45, 0.85, 1.0), unlit=True),
        ]),
        obj("Fire01", (CX + 1, 0, CZ - 16), components=[box_collider((3.2, 3.2, 3.2), (0, 1.6, 0))], children=[
            part("Logs", "Box", (0, 0.3, 0), (2.6, 0.6, 2.6), (0.32, 0.20, 0.12)),
            part("Flame", "Sphere", (0, 1.4, 0), (1.6, 2.2, 1.6), (1.0, 0.55, 0.12), unlit=True),
            part("Core", "Sphere", (0, 1.1, 0), (0.9, 1.3, 0.9), (1.0, 0.9, 0.35), unlit=True),
        ]),
        part("Crates", "Box", (CX - 14, 1, CZ - 18), (3, 2, 3), (0.55, 0.40, 0.22)),
        part("Crates2", "Box", (CX - 11, 0.75, CZ - 20), (2, 1.5, 2), (0.50, 0.36, 0.20)),
        part("Tree1", "Sphere", (CX + 17, 4, CZ - 22), (6, 7, 6), (0.22, 0.45, 0.20)),
        part("Tree2", "Sphere", (CX - 19, 4, CZ + 24), (6, 7, 6), (0.20, 0.42, 0.18)),
    ]
    write(OUT, {"objects": objects})


if __name__ == "__main__":
    main()
