#!/usr/bin/env python3
"""Reads a Stryker JSON report: the score over all files and without the demo folders, and every surviving or
uncovered mutant as file:line, mutator and replacement, for a reader to judge one by one."""
import json
import os
import sys

report = json.load(open(sys.argv[1]))
root = os.path.commonpath(list(report["files"]))


def score(files):
    killed = sum(1 for f in files for m in f["mutants"] if m["status"] in ("Killed", "Timeout"))
    lived = sum(1 for f in files for m in f["mutants"] if m["status"] in ("Survived", "NoCoverage"))
    return killed, lived, (100.0 * killed / (killed + lived)) if killed + lived else float("nan")


everything = list(report["files"].values())
not_demo = [f for p, f in report["files"].items() if "/demo/" not in p.lower() and "demo" not in os.path.basename(p).lower()]
for name, files in (("all files", everything), ("without demos", not_demo)):
    killed, lived, pct = score(files)
    print(f"{name}: {pct:.1f} % ({killed} killed, {lived} survived or not covered)")

print("\nsurvivors:")
for path, f in sorted(report["files"].items()):
    for m in f["mutants"]:
        if m["status"] in ("Survived", "NoCoverage"):
            line = m["location"]["start"]["line"]
            what = m.get("replacement", "").replace("\n", " ")[:80]
            print(f"  {os.path.relpath(path, root)}:{line}  {m['status']:<10} {m['mutatorName']}: {what}")
