#!/usr/bin/env python3
"""Writes a generated exhibition for scale runs: ROOMS rooms in a row, PER_ROOM framed pictures each, a fixed camera in
the first room. The output is not committed; the scale benchmarks and walks make it when they need it.

    tools/make-large-exhibition.py OUT.json [--rooms 50] [--per-room 20] [--walkable]

With --walkable the fixed camera gives way to the demo's desktop rig, standing in the first room facing north along
the row of rooms, so the exhibition can be walked (W walks, arrows turn).

OUT.json is written beside scenes/demo (any folder works: paths to the demo's templates and pictures are absolute).
"""
import argparse, json, os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEMO = os.path.join(ROOT, "scenes", "demo")
PICTURES = ["dawn.png", "tower.png", "rings.png", "weave.png", "cells.png", "panorama.png"]
SIZE, HEIGHT = 12.0, 4.0  # room width and depth, ceiling height


def box(name, pos, scale, color, collide=True):
    comps = [{"type": "MeshRenderer", "Mesh": "Cube", "SharedMaterial": {"Color": color}}]
    if collide:
        comps.append({"type": "BoxCollider"})
    return {"name": name, "position": pos, "scale": scale, "components": comps}


def room(index, per_room):
    z0 = index * (SIZE + 0.2)
    cz = z0 + SIZE / 2
    parts = [
        box("Floor", [0, -0.1, cz], [SIZE, 0.2, SIZE], "#7d6b5a"),
        box("Ceiling", [0, HEIGHT + 0.1, cz], [SIZE, 0.2, SIZE], "#eeeae2", collide=False),
        box("West Wall", [-SIZE / 2 - 0.1, HEIGHT / 2, cz], [0.2, HEIGHT, SIZE], "#e6e0d4"),
        box("East Wall", [SIZE / 2 + 0.1, HEIGHT / 2, cz], [0.2, HEIGHT, SIZE], "#e6e0d4"),
        # A wall between rooms with a 3 m opening in the middle.
        box("Door Wall Left", [-SIZE / 4 - 0.75, HEIGHT / 2, z0 + SIZE + 0.1], [SIZE / 2 - 1.5, HEIGHT, 0.2], "#e6e0d4"),
        box("Door Wall Right", [SIZE / 4 + 0.75, HEIGHT / 2, z0 + SIZE + 0.1], [SIZE / 2 - 1.5, HEIGHT, 0.2], "#e6e0d4"),
        {"name": "Light", "position": [0, 3.6, cz], "components": [{"type": "Light", "Kind": "Point", "Intensity": 1.1, "Range": 10}]},
    ]
    pictures = []
    per_wall = (per_room + 1) // 2
    for i in range(per_room):
        west = i % 2 == 0
        slot = i // 2
        z = z0 + 1.0 + (SIZE - 2.0) * (slot + 0.5) / per_wall
        x = -SIZE / 2 + 0.06 if west else SIZE / 2 - 0.06
        pictures.append({
            "template": os.path.join(DEMO, "templates", "framed-image.json"),
            "name": f"Picture {index}-{i}", "position": [x, 1.7, z], "rotation": [0, -90 if west else 90, 0],
            "components": [{"type": "TAVROImage", "image": os.path.join(DEMO, "pictures", PICTURES[i % len(PICTURES)]),
                            "imageWidth": 0.5, "title": f"Work {index}.{i}", "description": "A generated work for scale runs."}],
        })
    return {"name": f"Room {index}", "children": parts + [{"name": "Pictures", "children": pictures}]}


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("out")
    ap.add_argument("--rooms", type=int, default=50)
    ap.add_argument("--per-room", type=int, default=20)
    ap.add_argument("--walkable", action="store_true")
    ap.add_argument("--view", type=float, nargs=4, metavar=("X", "Y", "Z", "YAW"), default=[0, 1.7, SIZE / 2, 70],
                    help="where the fixed camera stands and which way it looks (degrees from north)")
    a = ap.parse_args()
    if a.walkable:
        viewer = {"template": os.path.join(DEMO, "rooms", "desktop-rig.json"), "position": [0, 0, 2]}
    else:
        # In the middle of the first room, looking at its east wall (the other rooms lie to the left, behind walls).
        viewer = {"name": "Camera", "position": a.view[:3], "rotation": [0, a.view[3], 0],
                  "components": [{"type": "Camera", "IsMain": True, "FieldOfView": 60}]}
    scene = {"objects": [room(i, a.per_room) for i in range(a.rooms)] + [
        {"name": "EventSystem", "components": [{"type": "EventSystem"}]},
        {"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light", "Kind": "Directional", "Intensity": 0.4}]},
        viewer,
    ]}
    with open(a.out, "w", encoding="utf-8") as f:
        json.dump(scene, f, indent=1)
    print(f"{a.out}: {a.rooms} rooms, {a.rooms * a.per_room} pictures")


if __name__ == "__main__":
    main()
