#!/usr/bin/env python3
"""Looks into the executables of the release archives, for release/check.sh.

    binary-check.py exe-icon FILE.exe          0 when the Windows executable holds an icon group resource
    binary-check.py macho-signed FILE...       0 when every Mach-O file carries a code signature
"""

import struct
import sys

RT_ICON = 3
RT_GROUP_ICON = 14
LC_CODE_SIGNATURE = 0x1D


def resource_types(data):
    """The type ids at the top of a PE file's resource directory."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return set()
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    if rva == 0:
        return set()
    table = optional + optional_size
    for i in range(sections):
        entry = table + 40 * i
        size, address, _, raw = struct.unpack_from("<IIII", data, entry + 8)
        if address <= rva < address + max(size, 1):
            root = raw + rva - address
            named, ids = struct.unpack_from("<HH", data, root + 12)
            return {struct.unpack_from("<I", data, root + 16 + 8 * n)[0] for n in range(named, named + ids)}
    return set()


def signed(data):
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic != 0xFEEDFACF:
        return False
    commands = struct.unpack_from("<I", data, 16)[0]
    offset = 32
    for _ in range(commands):
        command, size = struct.unpack_from("<II", data, offset)
        if command == LC_CODE_SIGNATURE:
            return True
        offset += size
    return False


def main(args):
    if len(args) >= 2 and args[0] == "exe-icon":
        with open(args[1], "rb") as f:
            types = resource_types(f.read())
        return 0 if {RT_ICON, RT_GROUP_ICON} <= types else 1
    if len(args) >= 2 and args[0] == "macho-signed":
        missing = []
        for path in args[1:]:
            with open(path, "rb") as f:
                if not signed(f.read()):
                    missing.append(path)
        for path in missing:
            print(f"not signed: {path}", file=sys.stderr)
        return 1 if missing else 0
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
