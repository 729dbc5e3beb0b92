#!/usr/bin/env python3
"""Where a running process's resident memory is: /proc/PID/smaps summed by kind of mapping.

usage: bench/memory/resident.py PID [--top N]
Kinds: the GL driver (LLVM, Mesa), the .NET runtime and framework, our own and package assemblies,
fonts, other shared libraries, the C heap, anonymous memory (GC heap, JIT code, driver buffers), and the rest.
"""
import re
import sys
from collections import defaultdict


def kind(path):
    if not path:
        return "anon"
    if path == "[heap]":
        return "C heap"
    if path.startswith("["):
        return path
    name = path.rsplit("/", 1)[-1]
    if "LLVM" in name or "_dri" in name or "gallium" in name or "libgallium" in name or "mesa" in path.lower() or "libglapi" in name or "libGL" in name or "libEGL" in name or "libGLX" in name:
        return "GL driver"
    if "/dotnet/shared/Microsoft.NETCore.App" in path:
        return ".NET runtime"
    if "/dotnet/shared/Microsoft.AspNetCore.App" in path:
        return "ASP.NET Core"
    if path.endswith((".ttf", ".otf", ".ttc")):
        return "fonts"
    if "/bin/Release/" in path or "/bin/Debug/" in path:
        return "program and packages"
    if "memfd:doublemapper" in path:
        return "JIT code (double-mapped)"
    if ".so" in name:
        return "other shared libraries"
    return "other files"


def main():
    pid = sys.argv[1]
    top = int(sys.argv[sys.argv.index("--top") + 1]) if "--top" in sys.argv else 15
    totals = defaultdict(int)
    files = defaultdict(int)
    path = None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            m = re.match(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$", line)
            if m:
                path = m.group(1).strip()
                continue
            if line.startswith("Rss:"):
                kb = int(line.split()[1])
                totals[kind(path)] += kb
                files[path or "[anon]"] += kb
    total = sum(totals.values())
    print(f"rss_mb={total / 1024:.1f}")
    for k, kb in sorted(totals.items(), key=lambda x: -x[1]):
        print(f"  {k:28} {kb / 1024:7.1f} MB")
    print("largest mappings:")
    for p, kb in sorted(files.items(), key=lambda x: -x[1])[:top]:
        print(f"  {kb / 1024:7.1f} MB  {p}")


main()
