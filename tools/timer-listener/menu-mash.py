#!/usr/bin/python3
"""Writes an input file that opens and shuts the climb's menu again and again (Escape every
PERIOD seconds, a twentieth at first, from 15 s to END): each time the game tells the timer
application to pause or go on, some thirty lines a second of the script, so that in a long
enough run a stalled application's socket fills (on loopback the system buffers about a
megabyte, some 45 000 lines, before a write has to wait).

    tools/timer-listener/menu-mash.py END [PERIOD] > mash.txt
"""
import sys

end = float(sys.argv[1]) if len(sys.argv) > 1 else 320
period = float(sys.argv[2]) if len(sys.argv) > 2 else 0.05
print(f"# the menu key pressed every {period} s: a stress for the timer application's link")
t = 15.0
while t < end:
    print(f"{t:.3f} key down Escape")
    print(f"{t + 0.017:.3f} key up Escape")
    t += period
