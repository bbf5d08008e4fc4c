#!/usr/bin/env python3
"""Writes zone 2's level from zone 1's: the same business mirrored across x, in zone 2's colours.

Usage: tools/mirror_level.py [assets/Levels/Level_1.json] [assets/Levels/Level_2.json]

Every "position" is mirrored (x -> -x) and every "rotation" turned (yaw -> -yaw, or 180 - yaw for the templates in
ALONG_X); LevelID 1 becomes 2, the portal leads back to zone 1, and known zone-1 colours become their zone-2
counterparts. Vector values inside component "values" are left alone (they are sizes), except the world directions
listed in OFFSETS; put world points on objects so they mirror with them. Zone 1's vending machine kinds become zone 2's.
"""
import json
import re
import sys

COLOURS = {
    "#2A6F97": "#8E5572", "#4B4F56": "#454A52", "#5A5F66": "#565B63", "#6E9E5A": "#5F8F6B", "#7FA36B": "#86A07C",
    "#8DB07A": "#93A98A", "#8E949E": "#8C9099", "#9CC9E8": "#A9BFD9", "#B9B4AA": "#AEB3B8", "#C0704D": "#5B7A99",
    "#C9C3B8": "#BFC5CA", "#CEC6B4": "#C3CAD0", "#CFC7B5": "#C2C9CF", "#D1495B": "#E07A5F", "#DCEBF3": "#E3E8EE",
    "#E8DCC4": "#D6DEE6",
}
# Vector values that are directions in the world (unlike sizes): mirrored like positions.
OFFSETS = {"QueueOffset"}
# Templates whose way through runs along their own x (the wash's lane) and that are alike on both sides of it: turned
# so that this lane keeps its direction (yaw -> 180 - yaw) rather than their front (yaw -> -yaw).
ALONG_X = {"Prefabs/Service/CarWash"}
HEADER = """// Zone 2: the valet business seen from above (the camera looks along -z). Road with the valet lay-by at the front,
// the plaza with the cashier, its pick-up area and money stacks on the left, the parking lots on the right, the
// service row (car wash, tyre and oil lifts, repair bay) at the back, land to buy on the west, the portal on the west.
// Unlock prices climb from 10 near the start; every (LevelID, UnlockID) is unique.
// Written by tools/mirror_level.py from Level_1.json: edit zone 1 and run it again.
"""


def load(path):
    text = open(path, encoding="utf-8").read()
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    text = re.sub(r",(\s*[}\]])", r"\1", text)
    return json.loads(text)


def colours_of(original, mirrored, table):
    if isinstance(original, dict) and isinstance(mirrored, dict):
        for key in original:
            if key in mirrored:
                colours_of(original[key], mirrored[key], table)
    elif isinstance(original, list) and isinstance(mirrored, list):
        for a, b in zip(original, mirrored):
            colours_of(a, b, table)
    elif isinstance(original, str) and isinstance(mirrored, str) and original.startswith("#") and original != mirrored:
        table.setdefault(original.upper(), mirrored)


def mirror(node, key=None):
    if isinstance(node, dict):
        out = {}
        for k, v in node.items():
            if k == "position" and isinstance(v, list) and v:
                out[k] = [-v[0]] + v[1:]
            elif k == "rotation" and isinstance(v, list) and len(v) == 3:
                along_x = node.get("template") in ALONG_X
                out[k] = [v[0], (180 - v[1]) % 360 if along_x else -v[1], v[2]]
            elif k in OFFSETS and isinstance(v, list) and v:
                out[k] = [-v[0]] + v[1:]
            elif k == "VendingMachineType" and isinstance(v, str):
                out[k] = v.replace("Zone1", "Zone2")
            elif k == "LevelID" and v == 1:
                out[k] = 2
            elif k == "ZoneId" and v == 2:
                out[k] = 1
            elif k == "name" and v == "Level_1":
                out[k] = "Level_2"
            elif k == "name" and v == "PortalToZone2":
                out[k] = "PortalToZone1"
            else:
                out[k] = mirror(v, k)
        return out
    if isinstance(node, list):
        return [mirror(v, key) for v in node]
    if isinstance(node, str):
        if node.startswith("#") and node.upper() in COLOURS:
            return COLOURS[node.upper()]
        return node.replace("PortalToZone2", "PortalToZone1")
    return node


def main():
    source = sys.argv[1] if len(sys.argv) > 1 else "assets/Levels/Level_1.json"
    target = sys.argv[2] if len(sys.argv) > 2 else "assets/Levels/Level_2.json"
    mirrored = mirror(load(source))
    with open(target, "w", encoding="utf-8") as f:
        f.write(HEADER)
        f.write(json.dumps(mirrored, indent=2, ensure_ascii=False))
        f.write("\n")


if __name__ == "__main__":
    main()
