#!/usr/bin/env python3
"""Reads a BenchmarkDotNet run's console output and fails when the run did not measure everything cleanly.

BenchmarkDotNet exits 0 even when a benchmark or its set-up throws, so its own report is what tells: every benchmark
found must have run, no "Benchmarks with issues" list, and no exception in the output.
"""
import re
import sys

text = open(sys.argv[1], encoding="utf-8", errors="replace").read()
faults = []
found = re.search(r"Found (\d+) benchmark\(s\) in total", text)
executed = re.findall(r"Global total time: .*executed benchmarks: (\d+)", text)
if not found:
    faults.append("the run found no benchmarks")
elif not executed or int(executed[-1]) != int(found.group(1)):
    faults.append(f"found {found.group(1)} benchmarks, executed {executed[-1] if executed else 0}")
for block in re.findall(r"Benchmarks with issues:\n((?:  .*\n)+)", text):
    faults.extend("with issues: " + line.strip() for line in block.splitlines())
exceptions = sorted({line.strip() for line in text.splitlines() if re.search(r"\[Exception\]|\w+Exception\b[:!]", line)})
faults.extend("exception: " + line for line in exceptions[:40])
if faults:
    print("\n".join(faults))
    sys.exit(1)
print(f"{found.group(1)} benchmarks ran without an exception")
