#!/usr/bin/env python3
"""The README's frame-rate table from the tables all-views.sh writes: one row a view, for each display
mode the rate before and after on 8 cores and on all cores, each with the load average beside it.
  tools/display-modes/table.py BEFORE-8.tsv AFTER-8.tsv BEFORE-ALL.tsv AFTER-ALL.tsv
"""
import csv
import sys

MODES = {"0": "Beautiful", "1": "60 fps", "2": "Saver"}


def read(path):
    rows = {}
    with open(path, newline="") as f:
        for r in csv.DictReader(f, delimiter="\t"):
            rows[(r["view"], r["mode"])] = (r["frames per second"], r["load"])
    return rows


def cell(rows, key):
    fps, load = rows.get(key, ("?", "?"))
    try:
        load = f"{float(load):.0f}"
    except ValueError:
        pass
    return f"{fps} ({load})"


def main(paths):
    tables = [read(p) for p in paths]
    views = []
    for key in tables[0]:
        if key[0] not in views:
            views.append(key[0])
    head = ["view"]
    for mode in MODES.values():
        head += [f"{mode} 8 cores before", "after", f"{mode} all before", "after"]
    print("| " + " | ".join(head) + " |")
    print("|" + "---|" * len(head))
    for view in views:
        cells = [view.removesuffix(" line")]
        for mode in MODES:
            key = (view, mode)
            cells += [cell(tables[0], key), cell(tables[1], key), cell(tables[2], key), cell(tables[3], key)]
        print("| " + " | ".join(cells) + " |")


if __name__ == "__main__":
    if len(sys.argv) != 5:
        sys.exit(__doc__)
    main(sys.argv[1:])
