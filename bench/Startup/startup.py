#!/usr/bin/env python3
"""Whole-process start-up timings: each command runs alternately with a baseline command, run by
run, and the figure is the ratio of their medians. A command may also be timed to the first output
line that contains a given text (the process is then left to finish on its own before the next run).

usage: startup.py RUNS BASELINE -- NAME [--until TEXT] -- COMMAND... [-- NAME ... -- COMMAND...]
"""
import os
import statistics
import subprocess
import sys
import time


def timed(command, until=None):
    """Seconds from start to exit, or to the first line containing `until`."""
    start = time.perf_counter()
    process = subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    seen = None
    for line in process.stdout:
        if until is not None and seen is None and until in line.decode(errors="replace"):
            seen = time.perf_counter() - start
    code = process.wait()
    ended = time.perf_counter() - start
    if code != 0:
        raise SystemExit(f"{' '.join(command)} exited {code}")
    if until is not None and seen is None:
        raise SystemExit(f"{' '.join(command)} never printed {until!r}")
    return seen if until is not None else ended


def parse(arguments):
    runs = int(arguments[0])
    baseline = arguments[1].split()  # a command line without quoting
    rest = arguments[3:]
    cases = []
    while rest:
        split = rest.index("--")
        header, rest = rest[:split], rest[split + 1:]
        end = rest.index("--") if "--" in rest else len(rest)
        command, rest = rest[:end], rest[end + 1:]
        name, until = header[0], None
        if len(header) == 3 and header[1] == "--until":
            until = header[2]
        cases.append((name, until, command))
    return runs, baseline, cases


def main():
    runs, baseline, cases = parse(sys.argv[1:])
    for name, until, command in cases:
        timed(command, until)  # warm the file cache
        timed(baseline)
        ours, theirs = [], []
        for _ in range(runs):
            ours.append(timed(command, until))
            theirs.append(timed(baseline))
        a, b = statistics.median(ours), statistics.median(theirs)
        print(f"{name}: {a * 1000:.0f} ms against {b * 1000:.0f} ms, {a / b:.1f}x (median of {runs})", flush=True)


if __name__ == "__main__":
    main()
