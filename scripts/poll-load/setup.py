#!/usr/bin/env python3
"""Makes MATCHES running matches on a game server at 127.0.0.1 and writes their players, one a line:
"uid token matchUid", both players of a match on consecutive lines. Usage: setup.py PORT MATCHES OUT"""
import http.client
import json
import sys
import threading
import urllib.parse

port, matches, out = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
deck = '{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1}]}'
workers = 8
found = {}
lock = threading.Lock()


def call(connection, method, path, token=None, form=None):
    headers = {"Authorization": "Bearer " + token} if token else {}
    body = None
    if form is not None:
        body = urllib.parse.urlencode(form)
        headers["Content-Type"] = "application/x-www-form-urlencoded"
    connection.request(method, path, body=body, headers=headers)
    response = connection.getresponse()
    answer = json.loads(response.read())
    if response.status != 200:
        raise SystemExit(f"{path}: {response.status} {answer}")
    return answer


def enqueue(connection, player):
    user = json.dumps({"uid": player[0], "nick": "load", "level": 1})
    answer = call(connection, "POST", "/api/battle/enqueue", player[1], {"CV": "1/1", "user": user, "filter": "", "userDeck": deck})
    return answer["match"]["uid"] if answer["matchResult"] else None


def work(pairs):
    connection = http.client.HTTPConnection("127.0.0.1", port, timeout=30)
    for _ in range(pairs):
        players = []
        for _ in range(2):
            answer = call(connection, "GET", "/api/account/register")
            players.append((answer["uid"], answer["token"]))
        # Each asks until matched, as a client does; the pair need not end up together.
        waiting = list(players)
        for _ in range(1000):
            if not waiting:
                break
            player = waiting.pop(0)
            match_uid = enqueue(connection, player)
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
