"""python3-protobuf's side of the pb tests.

  pbtool.py encode SET TYPE   < json   -> hex of the message
  pbtool.py decode SET TYPE   < hex    -> the message as canonical JSON
  pbtool.py same SET TYPE HEX < json   -> "same", or both messages as text
"""
import sys

from google.protobuf import descriptor_pb2, descriptor_pool, json_format, message_factory


def message_class(path, name):
    files = descriptor_pb2.FileDescriptorSet()
    with open(path, "rb") as f:
        files.ParseFromString(f.read())
    pool = descriptor_pool.DescriptorPool()
    for proto in files.file:
        pool.Add(proto)
    return message_factory.MessageFactory(pool).GetPrototype(pool.FindMessageTypeByName(name))


def main():
    command, path, name = sys.argv[1:4]
    cls = message_class(path, name)
    if command == "encode":
        msg = json_format.Parse(sys.stdin.read(), cls())
        sys.stdout.write(msg.SerializeToString().hex())
    elif command == "decode":
        msg = cls()
        msg.ParseFromString(bytes.fromhex(sys.stdin.read().strip()))
        sys.stdout.write(json_format.MessageToJson(msg, preserving_proto_field_name=True, sort_keys=True))
    elif command == "same":
        expected = json_format.Parse(sys.stdin.read(), cls())
        actual = cls()
        actual.ParseFromString(bytes.fromhex(sys.argv[4]))
        if expected == actual:
            sys.stdout.write("same")
        else:
            sys.stdout.write("expected:\n%s\nactual:\n%s" % (expected, actual))
    else:
        raise SystemExit("unknown command " + command)


main()
