#!/usr/bin/env python3
"""Writes museum.json: the demo museum's rooms, lights, plinths and the lamp sign. Run from anywhere."""
import json, os

# Colliders come with the physics layer; switch on once BoxCollider loads from scene files.
COLLIDERS = os.environ.get("MUSEUM_COLLIDERS", "1") == "1"

HEIGHT, WALL = 4.0, 0.2

def box(name, pos, size, color, emission=None, collide=True):
    material = {"Color": color}
    if emission: material["Emission"] = emission
    comps = [{"type": "MeshRenderer", "Mesh": "Cube", "SharedMaterial": material}]
    if COLLIDERS and collide: comps.append({"type": "BoxCollider"})
    return {"name": name, "position": pos, "scale": size, "components": comps}

def ceiling_light(name, pos, color=(1.0, 0.95, 0.85), intensity=1.1, rng=9):
    return {"name": name, "position": pos, "components": [
                {"type": "Light", "Kind": "Point", "Color": list(color) + [1], "Intensity": intensity, "Range": rng}],
            "children": [box("Fixture", [0, 0.12, 0], [0.8, 0.06, 0.8], "#fff8e8", emission=[0.9, 0.88, 0.8, 1], collide=False)]}

def room(name, x0, x1, z0, z1, wall, floor, doors, lights, extra):
    """A room from x0..x1, z0..z1; doors: {side: (centre, width) or "open"}; 'south' (z0) and 'north' (z1) doors are centred on x,
    'west' (x0) and 'east' (x1) doors on z."""
    cx, cz, w, d = (x0 + x1) / 2, (z0 + z1) / 2, x1 - x0, z1 - z0
    parts = [
        box("Floor", [cx, -WALL / 2, cz], [w, WALL, d], floor),
        box("Ceiling", [cx, HEIGHT + WALL / 2, cz], [w, WALL, d], "#d8d8d4"),
    ]
    for side, x in (("West", x0 - WALL / 2), ("East", x1 + WALL / 2)):
        door = doors.get(side.lower(), "wall")
        if door == "wall":
            parts.append(box(f"{side} Wall", [x, HEIGHT / 2, cz], [WALL, HEIGHT, d], wall))
            continue
        centre, width = door
        near, far = centre - width / 2, centre + width / 2
        parts.append(box(f"{side} Wall South", [x, HEIGHT / 2, (z0 + near) / 2], [WALL, HEIGHT, near - z0], wall))
        parts.append(box(f"{side} Wall North", [x, HEIGHT / 2, (far + z1) / 2], [WALL, HEIGHT, z1 - far], wall))
        parts.append(box(f"{side} Lintel", [x, (3.0 + HEIGHT) / 2, centre], [WALL, HEIGHT - 3.0, width], wall))
    for side, z in (("South", z0 - WALL / 2), ("North", z1 + WALL / 2)):
        door = doors.get(side.lower(), "wall")
        if door == "open":
            continue  # the neighbouring room's wall stands here
        if door == "wall":
            parts.append(box(f"{side} Wall", [cx, HEIGHT / 2, z], [w + 2 * WALL, HEIGHT, WALL], wall))
            continue
        centre, width = door
        left, right = centre - width / 2, centre + width / 2
        parts.append(box(f"{side} Wall Left", [(x0 - WALL + left) / 2, HEIGHT / 2, z], [left - x0 + WALL, HEIGHT, WALL], wall))
        parts.append(box(f"{side} Wall Right", [(right + x1 + WALL) / 2, HEIGHT / 2, z], [x1 + WALL - right, HEIGHT, WALL], wall))
        parts.append(box(f"{side} Lintel", [centre, (3.0 + HEIGHT) / 2, z], [width, HEIGHT - 3.0, WALL], wall))
    parts += lights + extra
    return {"name": name, "children": parts}

def plinth(name, pos, top_mesh, top_color):
    x, z = pos
    return {"name": name, "position": [x, 0, z], "children": [
        box("Base", [0, 0.5, 0], [0.6, 1.0, 0.6], "#f2f0ea"),
        {"name": "Piece", "position": [0, 1.3, 0], "scale": [0.4, 0.4, 0.4] if top_mesh != "Capsule" else [0.3, 0.3, 0.3],
         "components": [{"type": "MeshRenderer", "Mesh": top_mesh, "SharedMaterial": {"Color": top_color}}]},
    ]}

def sign():
    # A world-space canvas 160 x 100 units at 1 cm each; the button toggles the lamp above it.
    return {"name": "Sign", "position": [2.6, 1.75, -3.2], "rotation": [0, 22, 0], "scale": [0.01, 0.01, 0.01],
            "components": [
                {"type": "Canvas", "RenderMode": "WorldSpace"},
                {"type": "GraphicRaycaster"},
                {"type": "RectLayout", "SizeDelta": [160, 100]},
                {"type": "Image", "Color": "#1f2a36"}],
            "children": [
                {"name": "Title", "components": [
                    {"type": "RectLayout", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -6], "SizeDelta": [-16, 26]},
                    {"type": "TextLabel", "Text": "Entrance Hall", "Color": "#f4e3c1", "Alignment": "Top", "AutoSize": True, "MinSize": 8, "MaxSize": 20, "Bold": True}]},
                {"name": "Body", "components": [
                    {"type": "RectLayout", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "AnchoredPosition": [0, 2], "SizeDelta": [-16, -64]},
                    {"type": "TextLabel", "Text": "Welcome. Walk north through the doors to the galleries.", "Color": "#d8dee6",
                     "Alignment": "Center", "AutoSize": True, "MinSize": 5, "MaxSize": 11}]},
                {"name": "Button", "components": [
                    {"type": "RectLayout", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 8], "SizeDelta": [96, 24]},
                    {"type": "Image", "Color": "#e8b85c"},
                    {"type": "Button", "OnClick": [{"target": "/Museum/Hall/Lamp", "component": "Light", "method": "Toggle"}]}],
                 "children": [
                    {"name": "Label", "components": [
                        {"type": "RectLayout", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
                        {"type": "TextLabel", "Text": "Toggle lamp", "Color": "#1b1b1b", "Alignment": "Center", "FontSize": 11, "Bold": True}]}]},
            ]}

def lamp():
    return {"name": "Lamp", "position": [2.2, 3.3, -3.9], "components": [
                {"type": "Light", "Kind": "Point", "Color": [1.0, 0.78, 0.45, 1], "Intensity": 2.2, "Range": 5}],
            "children": [{"name": "Bulb", "scale": [0.18, 0.18, 0.18], "components": [
                {"type": "MeshRenderer", "Mesh": "Sphere", "SharedMaterial": {"Color": "#ffe2a8", "Emission": [0.9, 0.7, 0.4, 1]}}]}]}

hall = room("Hall", -6, 6, -12, 0, "#e6dccb", "#6b4a32", {"north": (0, 3), "south": (0, 3)},
            [ceiling_light("Ceiling Light 1", [-2.5, HEIGHT - 0.2, -8]), ceiling_light("Ceiling Light 2", [-2.5, HEIGHT - 0.2, -3]), lamp()],
            [sign(),
             {"name": "Sign Post", "position": [2.6, 0.6, -3.15], "scale": [0.08, 1.2, 0.08],
              "components": [{"type": "MeshRenderer", "Mesh": "Cylinder", "SharedMaterial": {"Color": "#3a3a3a"}}]},
             plinth("Plinth 1", (-3.5, -6), "Sphere", "#b0413e"),
             plinth("Plinth 2", (-3.5, -2), "Cube", "#3e6fb0"),
             box("Bench", [3.6, 0.25, -8], [2.0, 0.5, 0.6], "#4a3324")])
# Side doors at z = 9 lead west to the video room and east to the hands-on room (rooms of their own, x beyond +-6.2).
gallery1 = room("Gallery 1", -6, 6, 0.2, 12.2, "#9fb39a", "#5a4030", {"south": "open", "north": (0, 3), "west": (9, 2.4), "east": (9, 2.4)},
                [ceiling_light("Ceiling Light 1", [0, HEIGHT - 0.2, 3.5]), ceiling_light("Ceiling Light 2", [0, HEIGHT - 0.2, 9])],
                [plinth("Plinth 1", (-3, 6), "Capsule", "#d9a441"), plinth("Plinth 2", (3, 6), "Cylinder", "#6d4c9e")])
gallery2 = room("Gallery 2", -6, 6, 12.4, 24.4, "#a8585a", "#5a4030", {"south": "open", "north": (0, 3)},
                [ceiling_light("Ceiling Light 1", [0, HEIGHT - 0.2, 16], intensity=1.0), ceiling_light("Ceiling Light 2", [0, HEIGHT - 0.2, 21], intensity=1.0)],
                [plinth("Plinth 1", (0, 18.4), "Sphere", "#e0e0e0")])

museum = {"objects": [{"name": "Museum", "children": [hall, gallery1, gallery2]}]}
header = "// The demo museum: entrance hall, two galleries, ceiling lights, plinths and a sign whose button toggles the hall lamp.\n// Written by make-museum.py; edit that and run it again.\n"
with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "museum.json"), "w") as f:
    f.write(header + json.dumps(museum, indent=1) + "\n")
