"""Test result files to one closing line, 'N passed, N failed, N skipped'.

  trx-summary.py RESULTS [RETRY]   the closing line; a test that failed in RESULTS and passed in RETRY counts as
                                   passed and is named as flaky, so a flaky test is seen but does not sink the run
  trx-summary.py --failed RESULTS  the failed tests' method names, one a line, for a second run's filter
"""
import glob, re, sys, xml.etree.ElementTree as ET

ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}


def outcomes(folder):
    found = {}
    for f in glob.glob(folder + "/**/*.trx", recursive=True):
        for r in ET.parse(f).getroot().iterfind("t:Results/t:UnitTestResult", ns):
            found[r.get("testName")] = r.get("outcome")
    return found


def method(name):
    # a theory's case carries its arguments: the filter takes the method
    return re.sub(r"\(.*$", "", name)


if sys.argv[1] == "--failed":
    for name in sorted({method(n) for n, o in outcomes(sys.argv[2]).items() if o not in ("Passed", "NotExecuted")}):
        print(name)
    sys.exit(0)

first = outcomes(sys.argv[1])
retry = outcomes(sys.argv[2]) if len(sys.argv) > 2 else {}
flaky = []
passed = failed = skipped = 0
for name, outcome in first.items():
    if outcome not in ("Passed", "NotExecuted") and retry.get(name) == "Passed":
        flaky.append(name)
        outcome = "Passed"
    if outcome == "Passed":
        passed += 1
    elif outcome == "NotExecuted":
        skipped += 1
    else:
        failed += 1
for name in sorted(flaky):
    print(f"flaky: {name} failed, then passed when run again")
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
