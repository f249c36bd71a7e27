#!/usr/bin/env python3
"""Writes scenes/demo/avatars/models/signal.gltf: a post with a skinned arm and two skeletal clips of its own,
"Rest" (the arm level) and "Wave" (the arm swings up and down twice). A test model for animation states that name a
model file's clips; run it again after changing the shape or the clips."""
import base64, json, math, os, struct

def box(x0, x1, y0, y1, z0, z1, joint):
    faces = [  # normal, four corners counter-clockwise seen from outside
        ((1, 0, 0), [(x1, y0, z0), (x1, y1, z0), (x1, y1, z1), (x1, y0, z1)]),
        ((-1, 0, 0), [(x0, y0, z1), (x0, y1, z1), (x0, y1, z0), (x0, y0, z0)]),
        ((0, 1, 0), [(x0, y1, z0), (x0, y1, z1), (x1, y1, z1), (x1, y1, z0)]),
        ((0, -1, 0), [(x0, y0, z1), (x0, y0, z0), (x1, y0, z0), (x1, y0, z1)]),
        ((0, 0, 1), [(x1, y0, z1), (x1, y1, z1), (x0, y1, z1), (x0, y0, z1)]),
        ((0, 0, -1), [(x0, y0, z0), (x0, y1, z0), (x1, y1, z0), (x1, y0, z0)]),
    ]
    verts = []
    for n, corners in faces:
        for c in corners: verts.append((c, n, joint))
    return verts

verts = box(-0.08, 0.08, 0.0, 1.2, -0.08, 0.08, 0) + box(0.0, 0.9, 1.02, 1.18, -0.05, 0.05, 1)
indices = []
for q in range(len(verts) // 4):
    b = q * 4
    indices += [b, b + 2, b + 1, b, b + 3, b + 2]

def quat_z(deg):
    a = math.radians(deg) / 2
    return (0.0, 0.0, math.sin(a), math.cos(a))

wave_times = [0, 0.4, 0.8, 1.2, 1.6, 2.0]
wave_rot = [quat_z(d) for d in [0, 50, -20, 50, -20, 0]]
rest_times = [0, 1.0]
rest_rot = [quat_z(0), quat_z(0)]

blob = bytearray()
views, accessors = [], []
def add(data, fmt, count, comp, kind, target=None, mn=None, mx=None):
    while len(blob) % 4: blob.append(0)
    off = len(blob)
    for item in data: blob.extend(struct.pack(fmt, *(item if isinstance(item, tuple) else (item,))))
    view = {"buffer": 0, "byteOffset": off, "byteLength": len(blob) - off}
    if target: view["target"] = target
    views.append(view)
    acc = {"bufferView": len(views) - 1, "componentType": comp, "count": count, "type": kind}
    if mn is not None: acc["min"], acc["max"] = mn, mx
    accessors.append(acc)
    return len(accessors) - 1

pos = [v[0] for v in verts]
p_acc = add(pos, "<3f", len(pos), 5126, "VEC3", 34962, [min(p[i] for p in pos) for i in range(3)], [max(p[i] for p in pos) for i in range(3)])
n_acc = add([v[1] for v in verts], "<3f", len(verts), 5126, "VEC3", 34962)
j_acc = add([(v[2], 0, 0, 0) for v in verts], "<4B", len(verts), 5121, "VEC4", 34962)
w_acc = add([(1.0, 0.0, 0.0, 0.0) for v in verts], "<4f", len(verts), 5126, "VEC4", 34962)
i_acc = add(indices, "<H", len(indices), 5123, "SCALAR", 34963)
ibm = [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1.1, 0, 1)]
ibm_acc = add(ibm, "<16f", 2, 5126, "MAT4")
wt = add(wave_times, "<f", len(wave_times), 5126, "SCALAR", None, [0.0], [wave_times[-1]])
wr = add(wave_rot, "<4f", len(wave_rot), 5126, "VEC4")
rt = add(rest_times, "<f", len(rest_times), 5126, "SCALAR", None, [0.0], [rest_times[-1]])
rr = add(rest_rot, "<4f", len(rest_rot), 5126, "VEC4")

doc = {
    "asset": {"version": "2.0", "generator": "tools/make-signal-model.py"},
    "scene": 0, "scenes": [{"nodes": [0]}],
    "nodes": [
        {"name": "Signal", "children": [1, 3]},
        {"name": "Post", "children": [2]},
        {"name": "Arm", "translation": [0, 1.1, 0]},
        {"name": "Signal Mesh", "mesh": 0, "skin": 0},
    ],
    "skins": [{"joints": [1, 2], "inverseBindMatrices": ibm_acc}],
    "materials": [{"name": "Painted", "pbrMetallicRoughness": {"baseColorFactor": [0.93, 0.42, 0.3, 1], "metallicFactor": 0, "roughnessFactor": 0.8}}],
    "meshes": [{"name": "Signal", "primitives": [{"attributes": {"POSITION": p_acc, "NORMAL": n_acc, "JOINTS_0": j_acc, "WEIGHTS_0": w_acc},
                                                  "indices": i_acc, "material": 0}]}],
    "animations": [
        {"name": "Rest", "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}],
         "samplers": [{"input": rt, "output": rr, "interpolation": "LINEAR"}]},
        {"name": "Wave", "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}],
         "samplers": [{"input": wt, "output": wr, "interpolation": "LINEAR"}]},
    ],
    "accessors": accessors, "bufferViews": views,
    "buffers": [{"byteLength": len(blob), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()}],
}
out = os.path.join(os.path.dirname(__file__), "..", "scenes", "demo", "avatars", "models", "signal.gltf")
with open(out, "w") as f: json.dump(doc, f, indent=1)
print("wrote", os.path.normpath(out))
