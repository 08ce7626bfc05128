"""The game server's exchanges as the load scripts send them, over one keep-alive connection."""
import json
import urllib.parse

DECK = '{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1}]}'


def call(connection, method, path, token=None, form=None):
    """One request; answers its status and JSON body."""
    headers = {"Authorization": "Bearer " + token} if token else {}
    body = None
    if form is not None:
        body = urllib.parse.urlencode(form)
        headers["Content-Type"] = "application/x-www-form-urlencoded"
    connection.request(method, path, body=body, headers=headers)
    response = connection.getresponse()
    return response.status, json.loads(response.read())


def register(connection):
    """A new account as (uid, token)."""
    status, answer = call(connection, "GET", "/api/account/register")
    if status != 200:
        raise SystemExit(f"register: {status} {answer}")
    return answer["uid"], answer["token"]


def enqueue(connection, uid, token):
    """The match uid once the player is matched, else None."""
    user = json.dumps({"uid": uid, "nick": "load", "level": 1})
    status, answer = call(connection, "POST", "/api/battle/enqueue", token, {"CV": "1/1", "user": user, "filter": "", "userDeck": DECK})
    if status != 200:
        raise SystemExit(f"enqueue: {status} {answer}")
    return answer["match"]["uid"] if answer["matchResult"] else None
