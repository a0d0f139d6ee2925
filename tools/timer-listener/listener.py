#!/usr/bin/python3
"""A stand-in for a speedrun timer application's TCP server, for measuring the game against one.

It listens on 127.0.0.1, reads the game's command lines and writes each to standard output with
the time it came. With --stop-after N it stops reading after N lines, as a hung application
would: the connection stays open and unread (and so does any the game opens again), so the game's
writer finds the socket full and its queue backs up. A small --rcvbuf makes that come soon.

    tools/timer-listener/listener.py --port 16834 --stop-after 40 --rcvbuf 1024 --seconds 60
"""
import argparse
import socket
import sys
import threading
import time


def serve(conn, name, state, args, out):
    buf = b""
    try:
        while True:
            with state["lock"]:
                if args.stop_after is not None and state["lines"] >= args.stop_after:
                    if not state["said"]:
                        print(f"# {time.monotonic() - state['t0']:.3f} stopped reading after {state['lines']} lines", file=out, flush=True)
                        state["said"] = True
                    break
            data = conn.recv(1)
            if not data:
                print(f"# {time.monotonic() - state['t0']:.3f} {name} closed", file=out, flush=True)
                return
            buf += data
            while b"\n" in buf:
                line, buf = buf.split(b"\n", 1)
                with state["lock"]:
                    state["lines"] += 1
                print(f"{time.monotonic() - state['t0']:.3f} {line.decode('ascii', 'replace').rstrip()}", file=out, flush=True)
        # Hung: hold the connection open, read nothing more.
        state["held"].append(conn)
    except OSError as e:
        print(f"# {name}: {e}", file=out, flush=True)


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--port", type=int, default=16834)
    p.add_argument("--stop-after", type=int, default=None, help="stop reading after this many lines")
    p.add_argument("--rcvbuf", type=int, default=None, help="the receive buffer asked of the system, in bytes")
    p.add_argument("--seconds", type=float, default=600, help="quit after this long")
    args = p.parse_args()

    srv = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    srv.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
    if args.rcvbuf:
        # Accepted connections inherit it; it must be set before listening to shape the window.
        srv.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, args.rcvbuf)
    srv.bind(("127.0.0.1", args.port))
    srv.listen(8)
    srv.settimeout(0.2)
    out = sys.stdout
    state = {"lock": threading.Lock(), "lines": 0, "said": False, "held": [], "t0": time.monotonic()}
    print(f"# listening on 127.0.0.1:{args.port}", file=out, flush=True)
    n = 0
    end = time.monotonic() + args.seconds
    while time.monotonic() < end:
        try:
            conn, addr = srv.accept()
        except socket.timeout:
            continue
        n += 1
        print(f"# {time.monotonic() - state['t0']:.3f} connection {n} from {addr[0]}:{addr[1]}", file=out, flush=True)
        threading.Thread(target=serve, args=(conn, f"connection {n}", state, args, out), daemon=True).start()
    print(f"# {state['lines']} lines in all", file=out, flush=True)


if __name__ == "__main__":
    main()
