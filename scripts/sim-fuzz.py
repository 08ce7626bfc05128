#!/usr/bin/env python3
"""Throws mutated battle scenarios at the headless runner and counts how it answers.

Builds Nebulark.Sim (Release) unless --sim points at a built Nebulark.Sim.dll, takes the committed
scenarios under tests/Nebulark.Battle.Tests/sim/scenarios as seeds and writes --count mutants into
--out (default: a fresh temporary folder). Each mutant is labelled by how it was made: "bad" ones
(truncated, not UTF-8, comments, trailing commas, a member twice, a lone surrogate, wrong types,
numbers out of range, oversize, too many ticks, ...) must be refused with exit 1; "any" ones
(random byte damage, shuffled values) may be run or refused, but never crash or hang.

Every answer is checked: exit 0 with an empty error stream, or exit 1 with exactly one line
"error: ..." of printable text on the error stream and nothing on the output. Prints one line per
kind of fault with its count and the files that showed it, then the totals; exits 1 when any count
is not zero.

    python3 scripts/sim-fuzz.py [--count 2000] [--seed 1] [--jobs 4] [--out DIR] [--sim DLL]
"""
import argparse
import concurrent.futures
import glob
import json
import os
import random
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SEED_DIR = os.path.join(ROOT, "tests", "Nebulark.Battle.Tests", "sim", "scenarios")
MAX_TICKS = 2147483647 // 33
MAX_FILE_BYTES = 8 << 20
TIMEOUT_SECONDS = 60
MAX_ERROR_LINE = 1200


def load_seeds():
    seeds = []
    for path in sorted(glob.glob(os.path.join(SEED_DIR, "*.json"))):
        with open(path, encoding="utf-8") as f:
            scenario = json.load(f)
        # Short runs keep the corpus quick; the mutations that matter are in the reading.
        scenario["ticks"] = min(scenario["ticks"], 400)
        seeds.append(scenario)
    return seeds


def dump(scenario):
    return json.dumps(scenario, ensure_ascii=False).encode("utf-8")


def string_positions(data):
    """Byte offsets just inside the opening quote of string tokens (keys and values)."""
    positions, inside, escaped = [], False, False
    for i, b in enumerate(data):
        if inside:
            if escaped:
                escaped = False
            elif b == 0x5C:
                escaped = True
            elif b == 0x22:
                inside = False
        elif b == 0x22:
            inside = True
            positions.append(i + 1)
    return positions


def pick_path(rng, node, path=()):
    """A random (container, key) inside the scenario, any depth."""
    choices = []

    def walk(n, p):
        if isinstance(n, dict):
            for k in n:
                choices.append((n, k))
                walk(n[k], p + (k,))
        elif isinstance(n, list):
            for i in range(len(n)):
                choices.append((n, i))
                walk(n[i], p + (i,))

    walk(node, path)
    return rng.choice(choices)


# --- mutations that make a scenario the runner must refuse -------------------------------------

def bad_truncate(rng, s):
    data = dump(s)
    return data[: rng.randrange(1, len(data) - 1)]


def bad_invalid_utf8(rng, s):
    data = bytearray(dump(s))
    at = rng.choice(string_positions(data))
    data[at:at] = rng.choice([b"\xff", b"\xc3", b"\xed\xa0\x80", b"\xc0\xaf", b"\xf8\x88\x80\x80\x80", b"\x80"])
    return bytes(data)


def bad_comment(rng, s):
    data = dump(s)
    comment = rng.choice([b"/* x */", b"// x\n"])
    at = rng.choice([0, 1, len(data) - 1])
    return data[:at] + comment + data[at:]


def bad_trailing_comma(rng, s):
    text = json.dumps(s)
    closers = [i for i, c in enumerate(text) if c in "]}" and text[i - 1] not in "[{"]
    at = rng.choice(closers)
    return (text[:at] + "," + text[at:]).encode()


def bad_duplicate_key(rng, s):
    text = json.dumps(s)
    key = rng.choice(["seed", "mode", "ticks", "players"])
    value = json.dumps(s[key])
    return (text[:-1] + ", " + json.dumps(key) + ": " + value + "}").encode()


def bad_lone_surrogate(rng, s):
    data = dump(s)
    at = rng.choice(string_positions(data))
    escape = rng.choice([b"\\ud800", b"\\udfff", b"\\udbff x"])
    return data[:at] + escape + data[at:]


def bad_raw_control(rng, s):
    data = dump(s)
    at = rng.choice(string_positions(data))
    return data[:at] + bytes([rng.choice([0x00, 0x01, 0x1B, 0x0A, 0x09, 0x1F])]) + data[at:]


def bad_wrong_type(rng, s):
    key = rng.choice(["seed", "mode", "ticks", "players"])
    s[key] = rng.choice([None, True, "12", 1.5, [], {}, "Player1"] if key != "mode" else [None, 3, [], {}])
    return dump(s)


def bad_number_range(rng, s):
    big = rng.choice(["2147483648", "-2147483649", "1" + "0" * 30, "1e400", "-1e400", "3.5", "-0.25"])
    target = rng.choice(["seed", "ticks", "playTime", "from", "to", "serial"])
    if target in ("seed", "ticks"):
        s[target] = "@@"
    else:
        command = {"playTime": 1, "player": "Player1", "type": "MoveCommand", "serial": 1, "from": 1, "to": 2}
        command[target] = "@@"
        s.setdefault("commands", []).insert(0, command)
    return dump(s).replace(b'"@@"', big.encode())


def bad_ticks(rng, s):
    s["ticks"] = rng.choice([MAX_TICKS + 1, 2147483647, -1, -2147483648])
    return dump(s)


def bad_oversize(rng, s):
    data = dump(s)
    return data[:-1] + b" " * (MAX_FILE_BYTES + rng.randrange(1, 4096)) + b"}"


def bad_long_string(rng, s):
    player = rng.choice(s["players"])
    field = rng.choice(["uid", "shipId", "deck"])
    long = "x" * rng.choice([257, 5000, 1 << 20])
    if field == "deck":
        player["deck"].append(long)
    else:
        player[field] = long
    return dump(s)


def bad_deck(rng, s):
    player = rng.choice(s["players"])
    kind = rng.choice(["duplicate", "empty", "space", "huge", "number"])
    if kind == "duplicate":
        player["deck"].append(player["deck"][0])
    elif kind == "empty":
        player["deck"] = []
    elif kind == "space":
        player["deck"].append("a\tb")
    elif kind == "huge":
        player["deck"] = ["c%d" % i for i in range(100001)]
    else:
        player["deck"].append(7)
    return dump(s)


def bad_missing(rng, s):
    del s[rng.choice(["seed", "mode", "ticks", "players"])]
    return dump(s)


def bad_players(rng, s):
    kind = rng.choice(["one", "twice", "neutral", "unknown"])
    if kind == "one":
        s["players"] = s["players"][:1]
    elif kind == "twice":
        s["players"][1]["index"] = s["players"][0]["index"]
    elif kind == "neutral":
        s["players"][1]["index"] = "Neutral"
    else:
        s["players"][1]["index"] = "Player\u001b3"
    return dump(s)


def bad_command(rng, s):
    command = {"playTime": 1, "player": "Player1", "type": "MoveCommand", "serial": 1, "from": 1, "to": 2}
    kind = rng.choice(["type", "player", "missing", "nested"])
    if kind == "type":
        command["type"] = "Teleport\u001b[2J" + "y" * 100
    elif kind == "player":
        command["player"] = "Nobody"
    elif kind == "missing":
        del command[rng.choice(["playTime", "player", "type", "from", "to"])]
    else:
        command["from"] = {"a": [1]}
    s.setdefault("commands", []).append(command)
    return dump(s)


def bad_deep(rng, s):
    depth = rng.choice([70, 1000, 100000])
    s["extra"] = 0
    return json.dumps(s).replace('"extra": 0', '"extra": ' + "[" * depth + "]" * depth).encode()


def bad_not_object(rng, s):
    return rng.choice([b"", b"   ", b"null", b"[]", b"42", b'"scenario"', b"\xef\xbb\xbf", b"\x00" * 64])


# --- mutations that may give a runnable scenario ------------------------------------------------

def any_byte_flip(rng, s):
    data = bytearray(dump(s))
    for _ in range(rng.randrange(1, 4)):
        data[rng.randrange(len(data))] = rng.randrange(256)
    return bytes(data)


def any_byte_splice(rng, s):
    data = bytearray(dump(s))
    at = rng.randrange(len(data))
    if rng.random() < 0.5:
        del data[at : at + rng.randrange(1, 8)]
    else:
        data[at:at] = bytes(rng.randrange(256) for _ in range(rng.randrange(1, 8)))
    return bytes(data)


def any_value(rng, s):
    container, key = pick_path(rng, s)
    container[key] = rng.choice([
        0, -1, 1, 2147483647, -2147483648, rng.randrange(-10**6, 10**6), "", "c1", "Player2",
        "MoveCommand", None, True, [], {}, "\u00e9\u4e2d\U0001F600", "a b",
    ])
    return dump(s)


def any_commands(rng, s):
    commands = []
    for _ in range(rng.randrange(1, 60)):
        commands.append({
            "playTime": rng.choice([rng.randrange(-5000, 20000), -2147483648, 2147483647]),
            "player": rng.choice(["Player1", "Player2", "Neutral", "Unknown"]),
            "type": rng.choice(["MoveCommand", "UpgradePlanetCommand", "UpgradeShipCommand", "GiveupCommand"]),
            "serial": rng.randrange(-3, 100),
            "from": rng.choice([0, 1, 2, 3, 7, -1, 2147483647]),
            "to": rng.choice([0, 1, 2, 3, 9, -7]),
            "cardId": rng.choice(["c1", "c2", "c4", "zz", ""]),
        })
    s["commands"] = commands
    s["mode"] = rng.choice(["CenterPlanetPvp", "CenterPlanetPve", "Demo", "Tutorial"])
    s["seed"] = rng.choice([0, 1, -1, 2147483647, -2147483648, rng.randrange(-2**31, 2**31)])
    return dump(s)


def any_unknown_member(rng, s):
    container, _ = pick_path(rng, s)
    target = container if isinstance(container, dict) else s
    target["x" + str(rng.randrange(100))] = rng.choice([1, "two", [3], {"four": 4}, None])
    return dump(s)


BAD = [bad_truncate, bad_invalid_utf8, bad_comment, bad_trailing_comma, bad_duplicate_key, bad_lone_surrogate,
       bad_raw_control, bad_wrong_type, bad_number_range, bad_ticks, bad_oversize, bad_long_string, bad_deck,
       bad_missing, bad_players, bad_command, bad_deep, bad_not_object]
ANY = [any_byte_flip, any_byte_splice, any_value, any_commands, any_unknown_member]


def make_corpus(count, seed, out_dir):
    rng = random.Random(seed)
    seeds = load_seeds()
    corpus = []
    for n in range(count):
        mutation = rng.choice(BAD) if n % 2 == 0 else rng.choice(ANY)
        scenario = json.loads(json.dumps(rng.choice(seeds)))
        data = mutation(rng, scenario)
        label = "bad" if mutation in BAD else "any"
        path = os.path.join(out_dir, f"{n:05d}-{label}-{mutation.__name__}.json")
        with open(path, "wb") as f:
            f.write(data)
        corpus.append((path, label))
    return corpus


def build_sim():
    project = os.path.join(ROOT, "src", "Nebulark.Sim")
    subprocess.run(["dotnet", "build", "-c", "Release", "--nologo", "-v", "q", project], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(project, "bin", "Release", "net10.0", "Nebulark.Sim.dll")


def judge(sim, path, label):
    """(the fault shown, or None; the exit code, or None for a hang)."""
    try:
        run = subprocess.run(["dotnet", sim, "trace", path], capture_output=True, timeout=TIMEOUT_SECONDS)
    except subprocess.TimeoutExpired:
        return "hang", None
    return fault_of(run, label), run.returncode


def fault_of(run, label):
    err = run.stderr
    if run.returncode < 0 or run.returncode not in (0, 1, 2, 3):
        return "crash"
    if run.returncode == 3:
        return "internal error"
    if run.returncode == 2:
        return "usage error"
    if run.returncode == 0:
        if label == "bad":
            return "exit 0 on invalid input"
        return None if err == b"" else "messages on success"
    lines = err.split(b"\n")
    if len(lines) != 2 or lines[1] != b"" or not lines[0].startswith(b"error: ") or run.stdout != b"":
        return "not one error line"
    if len(lines[0]) > MAX_ERROR_LINE * 4 or any(b < 0x20 or b == 0x7F for b in lines[0]):
        return "unclipped or raw error line"
    return None


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--count", type=int, default=2000)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--jobs", type=int, default=4)
    parser.add_argument("--out")
    parser.add_argument("--sim")
    args = parser.parse_args()

    out_dir = args.out or tempfile.mkdtemp(prefix="nebulark-fuzz-")
    os.makedirs(out_dir, exist_ok=True)
    sim = args.sim or build_sim()
    corpus = make_corpus(args.count, args.seed, out_dir)

    faults = {}
    exits = {}
    with concurrent.futures.ThreadPoolExecutor(max_workers=args.jobs) as pool:
        for (path, label), (fault, code) in zip(corpus, pool.map(lambda c: judge(sim, *c), corpus)):
            exits[(label, code)] = exits.get((label, code), 0) + 1
            if fault:
                faults.setdefault(fault, []).append(os.path.basename(path))
    for kind in ["crash", "hang", "exit 0 on invalid input", "internal error", "usage error", "messages on success",
                 "not one error line", "unclipped or raw error line"]:
        files = faults.get(kind, [])
        print(f"{kind}: {len(files)}" + (f"  ({', '.join(files[:5])}{' ...' if len(files) > 5 else ''})" if files else ""))
    bad = sum(1 for _, label in corpus if label == "bad")
    print("exit codes: " + ", ".join(f"{label} {code}: {n}" for (label, code), n in sorted(exits.items(), key=str)))
    print(f"{len(corpus)} scenarios ({bad} invalid by construction, {len(corpus) - bad} randomly damaged) in {out_dir}")
    sys.exit(1 if faults else 0)


if __name__ == "__main__":
    main()
