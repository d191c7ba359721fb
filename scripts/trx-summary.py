"""The verdict of a test run from its result files: the faults found, then one line 'N passed, N failed, N skipped'.

  trx-summary.py RESULTS [--solution SLNX] [--filtered]

RESULTS holds the result files (.trx) of the run, one folder per test project (scripts/test.sh arranges that).
Results are told apart by test id (and by execution, for a theory run as one listed test), never by name, so two
cases with one display name are two results.
The run fails (exit 1) when any of these holds:
  - a test did not pass (skipped tests are counted, not failed);
  - a project's test host crashed, or its run was aborted or timed out;
  - a result file holds no results, or fewer results than the tests it lists;
  - with --solution: a test project of the solution left no result file.
--filtered: the run was narrowed (a filter, one project): a project or file without tests is then no fault.
Nothing here runs a test again: a test that failed once is a fault to explain.
"""
import glob, os, re, sys, xml.etree.ElementTree as ET

NS = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
ABORTED = ("Aborted", "Error", "Timeout")
# the test platform's words for a run that did not end by itself
CUT_SHORT = re.compile(r"abort|crash|timed out|time out|exited|killed", re.I)


def test_projects(solution):
    """The solution's projects that declare themselves test projects, by project name."""
    root = os.path.dirname(os.path.abspath(solution))
    names = []
    for path in re.findall(r'<Project\s+Path="([^"]+\.csproj)"', open(solution, encoding="utf-8").read()):
        full = os.path.join(root, path.replace("\\", "/"))
        if os.path.exists(full) and re.search(r"<IsTestProject>\s*true\s*</IsTestProject>", open(full, encoding="utf-8").read(), re.I):
            names.append(os.path.splitext(os.path.basename(full))[0])
    return names


def read(trx):
    """(results by execution as (test id, name, outcome), listed test ids with names, counted total, run errors, run outcome).

    A theory whose cases cannot be listed one by one is one listed test with several executions under one test id,
    so results are counted per execution and matched to the list by test id."""
    root = ET.parse(trx).getroot()
    results = {}
    for n, r in enumerate(root.iterfind("t:Results/t:UnitTestResult", NS)):
        results[r.get("executionId") or f"#{n}"] = (r.get("testId"), r.get("testName"), r.get("outcome"))
    listed = {u.get("id"): u.get("name") for u in root.iterfind("t:TestDefinitions/t:UnitTest", NS)}
    summary = root.find("t:ResultSummary", NS)
    counters = summary.find("t:Counters", NS) if summary is not None else None
    total = int(counters.get("total", "0")) if counters is not None else 0
    errors = []
    for info in root.iterfind("t:ResultSummary/t:RunInfos/t:RunInfo", NS):
        if info.get("outcome") == "Error":
            text = (info.findtext("t:Text", "", NS) or "").strip()
            errors.append(text.splitlines()[0] if text else "an error without a message")
    outcome = summary.get("outcome") if summary is not None else "missing"
    return results, listed, total, errors, outcome


def main(argv):
    folder, solution, filtered = None, None, False
    i = 0
    while i < len(argv):
        if argv[i] == "--solution" and i + 1 < len(argv):
            solution = argv[i + 1]
            i += 2
            continue
        if argv[i] == "--filtered":
            filtered = True
        elif folder is None:
            folder = argv[i]
        else:
            print(f"trx-summary: unexpected argument {argv[i]}", file=sys.stderr)
            return 2
        i += 1
    if folder is None:
        print(__doc__, file=sys.stderr)
        return 2

    faults, failed_names = [], []
    passed = failed = skipped = 0
    files = sorted(glob.glob(os.path.join(folder, "**", "*.trx"), recursive=True))
    seen_projects = set()
    for trx in files:
        project = os.path.basename(os.path.dirname(trx))
        seen_projects.add(project)
        try:
            results, listed, total, errors, outcome = read(trx)
        except ET.ParseError as e:
            faults.append(f"{project}: the result file cannot be read ({e})")
            continue
        own_failures = sum(1 for _, _, o in results.values() if o not in ("Passed", "NotExecuted"))
        for e in errors:
            # the runner repeats each failed test as an error line; any other error, or one in a run without
            # failures, is a fault of the run itself
            if CUT_SHORT.search(e) or own_failures == 0:
                faults.append(f"{project}: {e}")
        if outcome in ABORTED and not errors:
            faults.append(f"{project}: the run ended {outcome}")
        if not results and not (filtered and not listed and not errors):
            faults.append(f"{project}: the result file holds no results")
        reported = {tid for tid, _, _ in results.values()}
        missing = [name for tid, name in listed.items() if tid not in reported]
        if missing:
            shown = ", ".join(sorted(missing)[:5]) + (" …" if len(missing) > 5 else "")
            faults.append(f"{project}: {len(missing)} listed test(s) without a result: {shown}")
        if total != len(results):
            faults.append(f"{project}: {total} tests counted, {len(results)} results")
        for _, name, o in results.values():
            if o == "Passed":
                passed += 1
            elif o == "NotExecuted":
                skipped += 1
            else:
                failed += 1
                failed_names.append(f"{o.lower()}: {name} ({project})")

    if solution and not filtered:
        for p in test_projects(solution):
            if p not in seen_projects:
                faults.append(f"{p}: no result file (its test host never reported)")
    if not files:
        faults.append("no result files at all")

    for line in sorted(failed_names):
        print(line)
    for line in faults:
        print("fault: " + line)
    print(f"{passed} passed, {failed} failed, {skipped} skipped" + (f", {len(faults)} run fault(s)" if faults else ""))
    return 1 if failed or faults else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
