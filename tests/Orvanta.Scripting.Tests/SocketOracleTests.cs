/*
 * Runs Lua chunks through OracleScript.AssertSame, which holds what this runtime prints against
 * what the reference prints. No expected values are written here, so a chunk is useful only if its
 * output is the same on each run. The mime chunks get a shared printing prelude put in front of
 * them and call the filters directly. The socket chunk is one long script whose steps depend on
 * the sockets and bytes left by the steps before, so a line moved or added there changes what
 * later lines print.
 */
namespace Orvanta.Scripting.Tests;

/// <summary>socket.core and mime.core beside Debian's LuaSocket 3.0 under the reference Lua: the
/// same chunks, the same printed results. Ports and addresses of the moment are compared, not
/// printed; a non-blocking connect to loopback may finish at once or time out in either, so
/// its own result is not printed either.</summary>
public sealed class SocketOracleTests
{
    /// <summary>
    /// Defines p, which prints a call's results so that no difference is lost. table.pack keeps the
    /// count in n, so a nil in the middle or at the end is still printed. Strings are quoted with
    /// %q, which writes a newline as a backslash and a real line break; the first gsub makes that
    /// '\n' on one line. The second writes bytes from 128 up as a backslash and their number, so
    /// the output does not depend on an encoding. The blank last line keeps the chunk that follows
    /// off the line of the final 'end'.
    /// </summary>
    private const string MimePrelude = """
        local m = require 'mime.core'
        local function p(...)
          local t = table.pack(...)
          for i = 1, t.n do
            t[i] = type(t[i]) == 'string' and string.format('%q', t[i]):gsub('\n', 'n'):gsub('[\128-\255]', function(c) return '\\' .. c:byte() end) or tostring(t[i])
          end
          print(table.concat(t, ' '))
        end

        """;

    /// <summary>
    /// Pairs of a label and a chunk. Most filters take a piece of text and the next piece, and
    /// return the finished output and what they hold back; nil for the next piece means the stream
    /// ends. For example b64('hell', 'o') has five bytes, encodes the first three as 'aGVs' and
    /// holds back 'lo', while b64('a') ends the stream and pads. The line-wrapping filters take and
    /// return the room left on the line, and eol and dot a small state number, in place of
    /// held-back text.
    /// </summary>
    public static TheoryData<string, string> MimeChunks() => new()
    {
        { "whole texts and pieces of a stream", """
            p(m.b64('hello world'))
            p(m.b64('hello world', nil))
            p(m.b64('hell', 'o'))
            p(m.b64('he', ''))
            p(m.b64(''))
            p(m.b64(nil))
            p(m.b64(nil, 'x'))
            p(m.b64('a'))
            p(m.unb64('aGVsbG8gd29ybGQ='))
            p(m.unb64('aGVsbG', '8gd29ybGQ='))
            p(m.unb64('aGVsbG'))
            p(m.unb64('aGV sbG8=\n'))
            p(m.unb64(nil))
            p(m.qp('caf\233 = ok\r\nline two \t\r\nend '))
            p(m.qp('caf\233 = ok\r\nline two \t\r\nend ', ''))
            p(m.qp('a\nb', nil, '\n'))
            p(m.unqp('caf=e9 =3D ok=\r\nnext'))
            p(m.unqp('a=4', '1b'))
            p(m.unqp('a=4'))
            p(m.wrp(5, 'abcdefghijkl'))
            p(m.wrp(5, 'abcdefghijkl', 4))
            p(m.wrp(5, 'ab\r\ncdefghijkl', 4))
            p(m.wrp(5, nil, 4))
            p(m.wrp(76, nil))
            p(m.qpwrp(5, 'abc=3Ddefghij', 6))
            p(m.qpwrp(5, nil, 6))
            p(m.eol(0, 'a\rb\nc\r\nd\n\re'))
            p(m.eol(0, 'a\rb\nc\r\nd\n\re', '\n'))
            p(m.eol(13, '\nx'))
            p(m.eol(0, nil))
            p(m.dot(2, 'a\r\n.b\r\n..c'))
            p(m.dot(0, '.x'))
            p(m.dot(2, nil))
            p(m.b64(string.rep('x', 100)))
            p(m.unb64('!!!!'))
            """ },
        { "what each filter holds back between pieces", """
            p(m.wrp(3, nil, 4)) p(m.wrp(4, nil, 4)) p(m.wrp(0, 'ab', 4)) p(m.wrp(1, '\r\r\nab', 4))
            p(m.qp('abc')) p(m.qp('abc ')) p(m.qp('x\r\n')) p(m.qp('a b', '')) p(m.qp('a b', 'c')) p(m.qp('a\r', '')) p(m.qp('a\r', 'x')) p(m.qp('a', '\r\n'))
            p(m.qp('tab\t', nil)) p(m.qp('~!@#$%^&*()_+{}|:"<>?`-[]\\;\',./', nil)) p(m.qp('\0\127\255', nil)) p(m.qp('')) p(m.qp(nil))
            p(m.unb64('aGVsbG', '')) p(m.unb64('a', 'G')) p(m.unb64('a!G')) p(m.unb64('YQ', '==')) p(m.unb64('Y=Q=')) p(m.unb64('YWJj', nil))
            p(m.unqp('a =\r\nb')) p(m.unqp('a=zz')) p(m.unqp('a=\n')) p(m.unqp('abc   \r\ndef')) p(m.unqp('a=', 'FF')) p(m.unqp('a', '=')) p(m.unqp('a=4', '')) p(m.unqp('x\r\n', ''))
            p(m.dot(2, '\rx')) p(m.dot(1, '\n.a')) p(m.dot(0, '\r\n.')) p(m.dot(0, ''))
            p(m.eol(0, 'a\r', '\n')) p(m.eol(10, '\r')) p(m.eol(0, '')) p(m.eol(13, 'x')) p(m.eol(0, '\r\r\n\n'))
            p(m.qpwrp(3, 'ab\r\ncdefgh', 4)) p(m.qpwrp(1, 'a', 4)) p(m.qpwrp(6, nil, 6)) p(m.qpwrp(2, '=\r\nab', 4))
            p(m.b64('ab', 'c')) p(m.b64('', 'abcd')) p(m.b64('\0\255'))
            p(m.wrp(2, 'a\rb', 4))
            """ },
    };

    [Theory]
    [MemberData(nameof(MimeChunks))]
    public void Mime_filters_give_what_LuaSocket_gives(string what, string chunk)
    {
        // The label plays no part in the comparison; it only tells the cases apart in the test's
        // name.
        Assert.NotEmpty(what);
        OracleScript.AssertSame(MimePrelude + chunk);
    }

    /// <summary>
    /// One script covers a TCP pair, select, UDP, DNS and a large transfer. Binding to port 0 lets
    /// the system choose a free port, which is read back with getsockname and passed on inside the
    /// script. To get a port where nobody listens, the script binds a socket, notes its port and
    /// closes it before connecting there.
    /// </summary>
    [Fact]
    public void Tcp_udp_select_and_dns_in_one_script_answer_as_LuaSocket_does()
    {
        // waits of up to seconds each (timeouts of 1 and 5 s): more time than the default
        OracleScript.AssertSame(TimeSpan.FromSeconds(90), """
            local socket = require 'socket.core'
            local s = socket.tcp()
            print(s:bind('127.0.0.1', 0))
            print(s:listen(32))
            print(tostring(s):match('^[^:]*'), select(3, s:getsockname()))
            local ip, port = s:getsockname()
            print(s:gettimeout())
            print(s:settimeout(0), s:gettimeout())
            print(s:accept())
            local c = socket.tcp()
            c:settimeout(0)
            c:connect('127.0.0.1', port) print('connecting', tostring(c):match('^[^:]*'))
            local r, w, e = socket.select(nil, {c}, 1)
            print(#w, w[1] == c, w[c], e)
            print('connect2', c:connect('127.0.0.1', port))
            print(pcall(c.send, c, 'hello\nworld\r\nrest'))
            print(c:getpeername() == '127.0.0.1', select(2, c:getpeername()) == port)
            local a = s:accept()
            print(tostring(a):match('^[^:]*'), a:getpeername() ~= nil)
            a:settimeout(1)
            print(a:receive())
            print(a:receive('*l'))
            print(a:receive(2))
            print(a:receive(10))
            c:settimeout(1)
            print(c:send('abc', 2, 3))
            print(c:send('xyz', 5))
            print(c:send('xyz', -2))
            c:close()
            print(a:receive('*a'))
            print(a:receive())
            print(a:receive('*a'))
            print(pcall(c.send, c, 'x'))
            print(tostring(c):match('^[^:]*'))
            local rec, sent = a:getstats()
            print(rec, sent)
            local r, w, e = socket.select({s}, nil, 0)
            print(#r, e)
            print(select('#', socket.select({}, {}, 0)), select(3, socket.select({}, {}, 0)))
            local u = socket.udp()
            print(tostring(u):match('^[^:]*'), u:setsockname('127.0.0.1', 0), select(3, u:getsockname()))
            local u2 = socket.udp()
            print(u2:setpeername(u:getsockname()), tostring(u2):match('^[^:]*'))
            print(u2:send('dgram'))
            u:settimeout(1)
            local d, fip, fport = u:receivefrom()
            print(d, fip, fport == select(2, u2:getsockname()))
            print(u:sendto('back', u2:getsockname()))
            u2:settimeout(1) print(u2:receive())
            u:settimeout(0) print(u:receive())
            print(u2:setpeername('*'), tostring(u2):match('^[^:]*'))
            print((socket.dns.toip('localhost')))
            print(socket.dns.gethostname() ~= nil)
            local t = socket.dns.getaddrinfo('127.0.0.1') print(#t, t[1].family, t[1].addr)
            local closed = socket.tcp() closed:bind('127.0.0.1', 0) local _, shut = closed:getsockname() closed:close()
            print(socket.connect('127.0.0.1', shut))
            print(s:close(), tostring(s):match('^[^:]*'))
            print(socket.tcp().class, socket.udp().class, getmetatable(socket.tcp()).__name)
            local big = string.rep('x', 100000) .. '\n'
            local srv = socket.tcp() srv:bind('127.0.0.1', 0) srv:listen() local _, p2 = srv:getsockname()
            local cl = socket.tcp() cl:connect('127.0.0.1', p2) local ac = srv:accept()
            cl:settimeout(0)
            local n, err, last = cl:send(big)
            print(n == #big or err == 'timeout')
            ac:settimeout(5) cl:settimeout(5)
            if n == nil then print(cl:send(big, last + 1) == #big) else print(true) end
            print(#ac:receive('*l'))
            ac:settimeout(0.2) print(ac:receive(0))
            cl:close() print(ac:receive(0))
            """);
    }
}
