#!/usr/bin/env python3
"""Sets the fixed-camera pose of every stop of the chapter stage configurations (the start point and each
hiding point) from the hero's point there, so the fight is seen over the hero's right shoulder: the camera
stands OFFSET from the hero, looks down PITCH degrees and turns toward a point LOOK units ahead, half way
between the hero's line and the middle of the street. Run from the repo root after moving a stage's points."""
import json, math, os

STAGES = os.path.join(os.getcwd(), "content/stages/StageConfigBetter")
OFFSET = (1.0, 2.4, -4.4)
PITCH = 8.5
LOOK = 22.0
FOV = 50.0


def pose(point):
    p = point["Position"]
    cam = (p["x"] + OFFSET[0], p["y"] + OFFSET[1], p["z"] + OFFSET[2])
    yaw = math.degrees(math.atan2(p["x"] * 0.5 - cam[0], p["z"] + LOOK - cam[2]))
    return {"Position": {"x": round(cam[0], 3), "y": round(cam[1], 3), "z": round(cam[2], 3)},
            "Rotation": {"x": PITCH, "y": round(yaw, 2), "z": 0.0}, "FOV": FOV}


for name in sorted(os.listdir(STAGES)):
    path = os.path.join(STAGES, name)
    with open(path, encoding="utf-8") as f:
        stage = json.load(f)
    hero, camera = stage["PlayerInfo"], stage["CameraInfo"]
    if len(hero["MovePointInfoList"]) != len(camera["MovePointInfoList"]):
        raise SystemExit("%s: hiding points and camera points differ in number" % name)
    camera["InitPointInfo"] = pose(hero["InitPointInfo"])
    camera["MovePointInfoList"] = [pose(p) for p in hero["MovePointInfoList"]]
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(stage, indent=2, ensure_ascii=False) + "\n")
