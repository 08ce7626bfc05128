#!/usr/bin/env python3
"""Makes MATCHES running matches on a game server at 127.0.0.1 and writes their players, one a line:
"uid token matchUid", both players of a match on consecutive lines. Usage: setup.py PORT MATCHES OUT"""
import http.client
import sys
import threading

from gameserver import enqueue, register

port, matches, out = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
workers = 8
found = {}
lock = threading.Lock()


def work(pairs):
    connection = http.client.HTTPConnection("127.0.0.1", port, timeout=30)
    for _ in range(pairs):
        players = [register(connection), register(connection)]
        # Each asks until matched, as a client does; the pair need not end up together.
        waiting = list(players)
        for _ in range(1000):
            if not waiting:
                break
            player = waiting.pop(0)
            match_uid = enqueue(connection, *player)
            if match_uid:
                with lock:
                    found.setdefault(match_uid, []).append(player)
            else:
                waiting.append(player)
        if waiting:
            raise SystemExit("players left unmatched")


threads = [threading.Thread(target=work, args=(matches // workers + (1 if i < matches % workers else 0),)) for i in range(workers)]
for thread in threads:
    thread.start()
for thread in threads:
    thread.join()
with open(out, "w") as lines:
    for match_uid, players in found.items():
        for uid, token in players:
            lines.write(f"{uid} {token} {match_uid}\n")
complete = sum(1 for players in found.values() if len(players) == 2)
print(f"setup: {complete} matches of two players", file=sys.stderr)
