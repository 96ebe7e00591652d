#!/usr/bin/env python3
"""Reads a BenchmarkDotNet run's console output and fails when the run did not measure everything cleanly.

BenchmarkDotNet exits 0 even when a benchmark or its set-up throws, so its own report is what tells: every benchmark
found must have run, no "Benchmarks with issues" list, no exception and no error line of the game's log in the
output. A line that a benchmark prints on purpose (it measures a failure path) is listed in DELIBERATE with the
reason; it is reported, not failed.
"""
import re
import sys

# (pattern over the stripped line, reason). Keep each pattern as narrow as the line it stands for.
DELIBERATE = [
    (r"\[Error\] hyperlinkData no match currentVertCount$",
     "ChatLineBenchmark.HostileLine: the hostile 10 KB line is cut by its box, so the links past the cut have no "
     "vertices; the rich text says so once per text"),
]

# An exception's type followed by its message, an error code ("SocketException (104): ...") or the end of the line,
# and the runner's own "[Exception]" marker; the game's log tags its error lines "[Error]".
FAULT_LINE = re.compile(r"\[Exception\]|\[Error\]|\b\w*Exception\b(?:\s*\(\d+\))?\s*(?:[:!]|$)")


def faults_of(text):
    faults, deliberate = [], []
    found = re.search(r"Found (\d+) benchmark\(s\) in total", text)
    executed = re.findall(r"Global total time: .*executed benchmarks: (\d+)", text)
    if not found:
        faults.append("the run found no benchmarks")
    elif not executed or int(executed[-1]) != int(found.group(1)):
        faults.append(f"found {found.group(1)} benchmarks, executed {executed[-1] if executed else 0}")
    for block in re.findall(r"Benchmarks with issues:\n((?:  .*\n)+)", text):
        faults.extend("with issues: " + line.strip() for line in block.splitlines())
    lines = sorted({line.strip() for line in text.splitlines() if FAULT_LINE.search(line)})
    for line in lines:
        reason = next((reason for pattern, reason in DELIBERATE if re.search(pattern, line)), None)
        if reason is None:
            faults.append("fault line: " + line)
        else:
            deliberate.append(f"deliberate: {line} ({reason})")
    return found, faults, deliberate


def main(path):
    text = open(path, encoding="utf-8", errors="replace").read()
    found, faults, deliberate = faults_of(text)
    if deliberate:
        print("\n".join(deliberate))
    if faults:
        print("\n".join(faults[:60]))
        if len(faults) > 60:
            print(f"... and {len(faults) - 60} more")
        return 1
    print(f"{found.group(1)} benchmarks ran without an exception or error line")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
