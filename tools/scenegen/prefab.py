"""Small helpers that write the scene-object JSON of scenes and models (see SceneObjectBuilder)."""
import json, os

LAYER = {"Default": 0, "Enemy": 9, "Player": 10, "Obstacle": 11, "Obstacle_Comm": 18, "Obstacle_Player": 20,
         "Obstacle_Enemy": 19, "Obstacle_Comm1": 21, "Obstacle_Enemy1": 22, "Obstacle_Player1": 23}


def v(p):
    return [round(p["x"], 3), round(p["y"], 3), round(p["z"], 3)]


def r3(p):
    return [round(c, 4) if isinstance(c, float) else c for c in p]


def mesh(mesh, color, unlit=False):
    a = color[3] if len(color) > 3 else 1.0
    f = {"Mesh": mesh, "Color": {"R": color[0], "G": color[1], "B": color[2], "A": a}}
    if unlit:
        f["Unlit"] = True
    return {"type": "Vexil.Engine.Rendering.MeshRenderer", "fields": f}


def box_collider(size, center=(0, 0, 0)):
    return {"type": "Vexil.Engine.Physics.BoxCollider", "fields": {"Size": list(size), "Center": list(center)}}


def capsule_collider(height, radius, center=(0, 0, 0)):
    return {"type": "Vexil.Engine.Physics.CapsuleCollider", "fields": {"Radius": radius, "Height": height, "Center": list(center)}}


def obj(name, pos=(0, 0, 0), rot=None, scale=None, layer=None, tag=None, components=None, children=None, active=True):
    o = {"name": name, "position": r3(pos)}
    if not active:
        o["active"] = False
    if rot is not None:
        o["rotation"] = r3(rot)
    if scale is not None:
        o["scale"] = r3(scale)
    if layer is not None:
        o["layer"] = layer
    if tag is not None:
        o["tag"] = tag
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def part(name, shape, pos, size, color, rot=None, unlit=False):
    """A visible primitive: a box or sphere of the given size, a capsule or cylinder of the given diameter × length × depth."""
    scale = list(size)
    if shape in ("Capsule", "Cylinder"):
        scale[1] = size[1] / 2.0  # the unit capsule and cylinder are 2 long
    return obj(name, pos, rot=rot, scale=scale, components=[mesh(shape, color, unlit)])


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")
