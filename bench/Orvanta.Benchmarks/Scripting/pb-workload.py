"""python3-protobuf's side of the pb benchmark: serve SET TYPE HEXFILE. Each line "decode" or
"encode" on standard input parses or serializes the message once and answers "ok"."""
import sys

from google.protobuf import descriptor_pb2, descriptor_pool, message_factory

path, name, data_path = sys.argv[1:4]
files = descriptor_pb2.FileDescriptorSet()
with open(path, "rb") as f:
    files.ParseFromString(f.read())
pool = descriptor_pool.DescriptorPool()
for proto in files.file:
    pool.Add(proto)
cls = message_factory.MessageFactory(pool).GetPrototype(pool.FindMessageTypeByName(name))
with open(data_path, "rb") as f:
    data = f.read()
parsed = cls()
parsed.ParseFromString(data)
for line in sys.stdin:
    if line.strip() == "decode":
        cls().ParseFromString(data)
    else:
        parsed.SerializeToString()
    sys.stdout.write("ok\n")
    sys.stdout.flush()
