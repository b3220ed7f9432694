#!/usr/bin/env python3
"""Checks the reference backend with a standard AWS client (botocore), not ours.

Usage: botocore_check.py BASE_URL [IDENTITY_POOL_ID] [REGION]

Gets an unauthenticated identity and its temporary credentials from the identity endpoint, then invokes
"Framework-GetDBIDForUser" through botocore's Lambda client with endpoint_url set to the server, twice: the
database id must come back non-empty and the same both times. Then the messages: the poll must list the shipped
welcome message, "markSeen" must answer null and take it off the next poll, and claiming its reward twice must pay
it once (the same balance both times, and more than before). Last the notification list: "Framework-Notifications"
must answer the notifications and their whole-seconds base time, each with its guid, content and scheduling, the
shipped spin-refresh notice among them. Then the referral codes, with a second identity as the friend:
"Framework-GetCodes" must give the first player a six-character code; "Framework-Codes" must grant the friend bonus
spins for it, and refuse the first player's own code and the friend's second redemption as function errors. Exits
non-zero on any failure.
"""
import json
import sys
import uuid

import botocore.session
from botocore import UNSIGNED
from botocore.config import Config

DEFAULT_POOL = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43"


def main(argv):
    if len(argv) < 2:
        print(__doc__, file=sys.stderr)
        return 2
    base_url = argv[1].rstrip("/")
    pool_id = argv[2] if len(argv) > 2 else DEFAULT_POOL
    region = argv[3] if len(argv) > 3 else pool_id.split(":", 1)[0]
    session = botocore.session.get_session()
    config = Config(retries={"max_attempts": 1}, connect_timeout=5, read_timeout=15)

    identity = session.create_client(
        "cognito-identity", region_name=region, endpoint_url=base_url,
        config=config.merge(Config(signature_version=UNSIGNED)))
    identity_id = identity.get_id(IdentityPoolId=pool_id)["IdentityId"]
    credentials = identity.get_credentials_for_identity(IdentityId=identity_id)["Credentials"]

    lambda_client = session.create_client(
        "lambda", region_name=region, endpoint_url=base_url, config=config,
        aws_access_key_id=credentials["AccessKeyId"],
        aws_secret_access_key=credentials["SecretKey"],
        aws_session_token=credentials["SessionToken"])
    payload = {"gameName": "Quizora", "UID": "botocore-" + uuid.uuid4().hex, "guest": True,
               "loginType": "None", "version": "1.0", "geo": "", "platform": "Android", "IDFA": ""}
    dbids = []
    for qualifier in (None, "live"):
        args = {"FunctionName": "Framework-GetDBIDForUser", "Payload": json.dumps(payload).encode()}
        if qualifier:
            args["Qualifier"] = qualifier
        answer = lambda_client.invoke(**args)
        body = answer["Payload"].read()
        if answer["StatusCode"] != 200 or answer.get("FunctionError"):
            print(f"invoke failed: {answer['StatusCode']} {answer.get('FunctionError')} {body!r}", file=sys.stderr)
            return 1
        dbid = json.loads(body).get("DBID")
        if not dbid:
            print(f"no DBID in {body!r}", file=sys.stderr)
            return 1
        dbids.append(dbid)
    if dbids[0] != dbids[1]:
        print(f"DBID changed between calls: {dbids}", file=sys.stderr)
        return 1

    def invoke(function, extra=None):
        answer = lambda_client.invoke(FunctionName=function, Payload=json.dumps({**payload, **(extra or {})}).encode())
        body = answer["Payload"].read()
        if answer["StatusCode"] != 200 or answer.get("FunctionError"):
            raise RuntimeError(f"{function} failed: {answer['StatusCode']} {answer.get('FunctionError')} {body!r}")
        return json.loads(body)

    welcome = "welcome-first-quiz"
    pending = [m["guid"] for m in invoke("Framework-Messages-2")["messages"]]
    if welcome not in pending:
        print(f"the poll does not list {welcome}: {pending}", file=sys.stderr)
        return 1
    if invoke("Framework-Messages-2", {"op": "markSeen", "guid": welcome}) is not None:
        print("markSeen did not answer null", file=sys.stderr)
        return 1
    pending = [m["guid"] for m in invoke("Framework-Messages-2")["messages"]]
    if welcome in pending:
        print(f"{welcome} is still pending after markSeen: {pending}", file=sys.stderr)
        return 1
    claims = [invoke("Framework-ClaimInstantReward", {"messageGuid": welcome})["currentAmount"] for _ in range(2)]
    if not claims[0] > 0 or claims[0] != claims[1]:
        print(f"the double claim did not pay once: balances {claims}", file=sys.stderr)
        return 1
    listed = invoke("Framework-Notifications")
    problem = notification_problem(listed)
    if problem:
        print(f"the notification list is wrong: {problem}: {json.dumps(listed)[:500]}", file=sys.stderr)
        return 1
    problem = referral_problem(session, region, base_url, pool_id, config, lambda_client, payload)
    if problem:
        print(f"referral codes: {problem}", file=sys.stderr)
        return 1
    print(f"ok: identity {identity_id}, DBID {dbids[0]}, messages polled, seen, reward paid once ({claims[0]}),"
          f" {len(listed['notifications'])} notifications listed, a referral code redeemed once")
    return 0


def lambda_for_new_identity(session, region, base_url, pool_id, config):
    identity = session.create_client(
        "cognito-identity", region_name=region, endpoint_url=base_url,
        config=config.merge(Config(signature_version=UNSIGNED)))
    identity_id = identity.get_id(IdentityPoolId=pool_id)["IdentityId"]
    credentials = identity.get_credentials_for_identity(IdentityId=identity_id)["Credentials"]
    return session.create_client(
        "lambda", region_name=region, endpoint_url=base_url, config=config,
        aws_access_key_id=credentials["AccessKeyId"],
        aws_secret_access_key=credentials["SecretKey"],
        aws_session_token=credentials["SessionToken"])


def call(client, function, payload):
    """The function's answer and its error type (None when it succeeded)."""
    answer = client.invoke(FunctionName=function, Payload=json.dumps(payload).encode())
    if answer["StatusCode"] != 200:
        raise RuntimeError(f"{function} answered {answer['StatusCode']}")
    body = json.loads(answer["Payload"].read())
    return body, (body.get("errorType") if answer.get("FunctionError") else None)


def referral_problem(session, region, base_url, pool_id, config, referrer_client, referrer_payload):
    """What is wrong with the referral codes; None when a code is redeemed once and refused as it must be."""
    referrer = {**referrer_payload, "gameName": "coinora"}
    friend_client = lambda_for_new_identity(session, region, base_url, pool_id, config)
    friend = {**referrer, "UID": "botocore-friend-" + uuid.uuid4().hex, "IDFA": "botocore-device-" + uuid.uuid4().hex}
    codes, error = call(referrer_client, "Framework-GetCodes", referrer)
    if error or set(codes) != {"totalReferralsRemaining", "referralReward", "code"}:
        return f"GetCodes answered {codes}"
    code = codes["code"]
    if not isinstance(code, str) or len(code) != 6 or codes["referralReward"] != 0:
        return f"GetCodes gave no fresh six-character code: {codes}"
    used, error = call(friend_client, "Framework-Codes", {**friend, "code": code})
    rewards = used.get("rewards") if not error else None
    if error or not rewards or rewards[0].get("rewardType") != "spins" or not rewards[0].get("rewardAmount", 0) > 0:
        return f"a valid code was not rewarded with spins: {used}"
    own, error = call(referrer_client, "Framework-Codes", {**referrer, "code": code})
    if error != "OwnReferralCode":
        return f"the player's own code was not refused: {own}"
    again, error = call(friend_client, "Framework-Codes", {**friend, "code": code})
    if error != "ReferralAlreadyUsed":
        return f"a second redemption was not refused: {again}"
    return None


def notification_problem(listed):
    """What is wrong with the shape of a notification list; None when it is what the game reads."""
    if not isinstance(listed, dict) or set(listed) != {"notifications", "InitTime"}:
        return "the keys are not notifications and InitTime"
    if not isinstance(listed["InitTime"], int) or isinstance(listed["InitTime"], bool) or listed["InitTime"] <= 0:
        return "InitTime is not whole Unix seconds"
    if not isinstance(listed["notifications"], list):
        return "notifications is not a list"
    for notification in listed["notifications"]:
        if not isinstance(notification, dict) or not isinstance(notification.get("guid"), str):
            return "a notification has no guid"
        content, scheduling = notification.get("content"), notification.get("scheduling")
        if not isinstance(content, dict) or not isinstance(content.get("title"), str) or not isinstance(content.get("body"), str):
            return f"{notification['guid']} has no title and body"
        if not isinstance(scheduling, dict) or not all(isinstance(scheduling.get(k), int) for k in
                                                       ("fireTimeType", "fireTimeDelay", "repeatTime", "scheduleType")):
            return f"{notification['guid']} has no numeric scheduling"
        if not isinstance(notification.get("explicitID"), int) or "Scheduled" in notification or "ScheduledId" in notification:
            return f"{notification['guid']} has a wrong explicitID or state only the game keeps"
    if "come-back-reminder" not in [n["guid"] for n in listed["notifications"]]:
        return "the shipped reminder is missing"
    return None


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv))
    except Exception as error:  # any client or protocol failure is a failed check
        print(f"botocore check failed: {type(error).__name__}: {error}", file=sys.stderr)
        sys.exit(1)
