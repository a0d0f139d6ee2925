"""A Standard MIDI File writer, just big enough for the music tool: notes, controllers, programs, tempo."""
import struct

PPQ = 480


def note_number(name):
    """'C4' is 60, 'F#5' is 78, 'Bb2' is 46."""
    steps = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
    pc = steps[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        pc += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + pc


def _varlen(value):
    out = [value & 0x7F]
    value >>= 7
    while value:
        out.append(0x80 | (value & 0x7F))
        value >>= 7
    return bytes(reversed(out))


class Track:
    def __init__(self, name, channel=0):
        self.name = name
        self.channel = channel
        self.events = []   # (tick, order, bytes): at one tick, note-offs go before note-ons

    def note(self, tick, length, pitch, velocity):
        if not 0 <= pitch <= 127:
            raise ValueError(f"{self.name}: pitch {pitch} is outside MIDI")
        velocity = max(1, min(127, int(round(velocity))))
        length = max(1, int(round(length)))
        tick = int(round(tick))
        self.events.append((tick, 2, bytes([0x90 | self.channel, pitch, velocity])))
        self.events.append((tick + length, 0, bytes([0x80 | self.channel, pitch, 0])))

    def control(self, tick, number, value):
        self.events.append((int(round(tick)), 1, bytes([0xB0 | self.channel, number, value])))

    def program(self, tick, number):
        self.events.append((int(round(tick)), 1, bytes([0xC0 | self.channel, number])))

    def tempo(self, tick, bpm):
        us = int(round(60_000_000 / bpm))
        self.events.append((int(round(tick)), 1, b"\xff\x51\x03" + us.to_bytes(3, "big")))

    def end(self, tick):
        """Keeps the track (and so the render) going until <tick>, even if nothing sounds there."""
        self.events.append((int(round(tick)), 3, b"\xff\x2f\x00"))

    def chunk(self):
        name = self.name.encode("ascii")
        data = bytearray(b"\x00\xff\x03" + _varlen(len(name)) + name)
        last = 0
        events = sorted(self.events, key=lambda e: (e[0], e[1]))
        end = max((e[0] for e in events), default=0)
        for tick, _, payload in events:
            if payload == b"\xff\x2f\x00":
                continue
            data += _varlen(tick - last) + payload
            last = tick
        data += _varlen(end - last) + b"\xff\x2f\x00"
        return b"MTrk" + struct.pack(">I", len(data)) + bytes(data)


def write(path, tracks):
    with open(path, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 1, len(tracks), PPQ))
        for t in tracks:
            f.write(t.chunk())
