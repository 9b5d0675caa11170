#!/usr/bin/env python3
"""Totals of a CI test run, from the results file each test project wrote (NAME.trx).

usage: totals.py RESULTS_DIR TEST_LOG TEST_EXIT_CODE PROBLEMS_FILE PROJECT...

A project with no results file (it did not build, or its run never started) and a run the test host left early
(a crash, a hang cut short) count as one failure each, as does each line of PROBLEMS_FILE (a setup script or the
build failing), and dotnet test failing with no failure found in the results. The last line printed is "N passed, N failed, N skipped"; the exit code is 1 when N failed is not 0.
"""
import os
import re
import sys
import xml.etree.ElementTree as ET

# dotnet test's own line for each assembly, to check our reading of the results files against
SUMMARY = re.compile(
    r"(?:Passed|Failed)!\s+-\s+Failed:\s+(\d+),\s+Passed:\s+(\d+),\s+Skipped:\s+(\d+),\s+Total:\s+(\d+).*?-\s+(\S+)\.dll")


def read_trx(path):
    root = ET.parse(path).getroot()
    ns = {"t": root.tag.split("}")[0].strip("{")} if root.tag.startswith("{") else {"t": ""}
    names = {d.get("id"): d.get("name") for d in root.iterfind(".//t:TestDefinitions/t:UnitTest", ns)}
    counts = {"passed": 0, "failed": 0, "skipped": 0}
    failed, skipped = [], []
    # Counted test by test: the summary counters say nothing of skipped tests (notExecuted stays 0) and are all
    # zero when the host crashed after some tests had run.
    for r in root.iterfind(".//t:Results/t:UnitTestResult", ns):
        outcome = r.get("outcome", "")
        name = r.get("testName") or names.get(r.get("testId"), "?")
        if outcome == "Passed":
            counts["passed"] += 1
        elif outcome in ("NotExecuted", "Inconclusive", "Pending", "Disconnected", "Warning"):
            counts["skipped"] += 1
            skipped.append((name, (r.findtext("t:Output/t:ErrorInfo/t:Message", "", ns) or "").strip()))
        else:
            counts["failed"] += 1
            failed.append(name)
    summary = root.find(".//t:ResultSummary", ns)
    aborted = []
    if summary is not None:
        for info in summary.iterfind(".//t:RunInfos/t:RunInfo", ns):
            text = (info.findtext("t:Text", "", ns) or "").strip()
            if info.get("outcome") == "Error" and ("aborted" in text or "crashed" in text or "hang" in text):
                aborted.append(text.splitlines()[0] if text else "the test run was aborted")
    return counts, failed, skipped, aborted


def main():
    results, test_log, test_exit, problems_file = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
    projects = sys.argv[5:]
    total = {"passed": 0, "failed": 0, "skipped": 0}
    lines = []

    reported = {}
    if os.path.exists(test_log):
        with open(test_log, encoding="utf-8", errors="replace") as f:
            for m in SUMMARY.finditer(f.read()):
                reported[m.group(5)] = tuple(int(m.group(i)) for i in (2, 1, 3))

    for project in projects:
        path = os.path.join(results, project + ".trx")
        if not os.path.exists(path):
            total["failed"] += 1
            lines.append(f"{project}: no results (it did not build, or its tests never ran)")
            continue
        try:
            counts, failed, skipped, aborted = read_trx(path)
        except ET.ParseError as e:
            total["failed"] += 1
            lines.append(f"{project}: results file unreadable ({e})")
            continue
        for key in total:
            total[key] += counts[key]
        lines.append(f"{project}: {counts['passed']} passed, {counts['failed']} failed, {counts['skipped']} skipped")
        lines += [f"  failed: {name}" for name in failed]
        lines += [f"  skipped: {name}" + (f" ({why})" if why else "") for name, why in skipped]
        for why in aborted:
            total["failed"] += 1
            lines.append(f"  run aborted: {why}")
        said = reported.get(project)
        if said is not None and said != (counts["passed"], counts["failed"], counts["skipped"]):
            lines.append(f"  note: dotnet test said {said[0]} passed, {said[1]} failed, {said[2]} skipped")

    if os.path.exists(problems_file):
        with open(problems_file, encoding="utf-8") as f:
            for problem in (p.strip() for p in f):
                if problem:
                    total["failed"] += 1
                    lines.append(f"ci: {problem}")

    if test_exit != 0 and total["failed"] == 0:
        total["failed"] += 1
        lines.append(f"ci: dotnet test exited with {test_exit}, yet no results file holds a failure")

    print("\n".join(lines))
    print(f"{total['passed']} passed, {total['failed']} failed, {total['skipped']} skipped")
    return 1 if total["failed"] else 0


if __name__ == "__main__":
    sys.exit(main())
