/*
 * Scans the XML of a saved record once, front to back, in one string, and stops at the first
 * fault. The constructor checks the characters and passes any declaration; the consumer then calls
 * ReadRoot, moves through children with NextChild, consumes each non-empty child through
 * ReadContent, Skip or its own NextChild loop, and ends with ReadToEnd. These all advance through
 * Read, which moves pos past one construct and updates the shared depth, name, namespace flags and
 * text buffer. The flags and name describe the latest start tag, so they must be consulted before
 * the next move.
 */
namespace Vantor.Progress;

/// <summary>The saved text is not a readable record; the read gives up as a whole.</summary>
internal sealed class SaveStateFormatException(string message) : Exception(message);

/// <summary>
/// A small pull scanner for the XML of a saved record. It checks the document for
/// well-formedness as it goes (characters, names, tags that nest and match, attributes,
/// references, comments, processing instructions, CDATA sections, one root, namespace prefixes)
/// and reports start tags, end tags and text. Document type declarations are refused: a saved
/// record never has one, and refusing them keeps entity expansion out. Any fault throws
/// <see cref="SaveStateFormatException"/>.
/// </summary>
internal sealed class SaveStateXmlScanner
{
    /// <summary>
    /// Comments and processing instructions have no kind here because Read passes over them, so
    /// text on both sides of a comment arrives as two Text nodes.
    /// </summary>
    public enum Node { Element, EndElement, Text, End }

    /// <summary>
    /// One namespace declaration in scope. The namespace's URI is not kept, since the checks need
    /// just the prefix and whether the default namespace is empty.
    /// </summary>
    struct Binding
    {
        public int PrefixStart, PrefixLength; // length 0: the default namespace
        public bool Empty;                    // bound to no namespace
        /// <summary>
        /// Level of the element that declared it, the root being 1; Unbind uses it to end the
        /// scope.
        /// </summary>
        public int Depth;
    }

    readonly string s;
    /// <summary>
    /// Index of the next unread character; a helper that accepts a construct leaves it just past
    /// that construct.
    /// </summary>
    int pos;
    /// <summary>
    /// Number of elements whose end tag is still due. An empty element does not raise it.
    /// </summary>
    int depth;
    /// <summary>
    /// Set by the root's end tag or by an empty root, so that Read can tell a finished document
    /// from one cut short.
    /// </summary>
    bool rootClosed;
    /// <summary>
    /// Stack of the open elements' names as offsets into the document; entries 0 to depth - 1 are
    /// live, and both arrays grow together.
    /// </summary>
    int[] openStart = new int[8], openLength = new int[8];
    /// <summary>
    /// Used as a stack whose levels never decrease from bottom to top, which lets Unbind stop at
    /// the first outer entry.
    /// </summary>
    Binding[] bindings = new Binding[4];
    int bindingCount;
    /// <summary>
    /// Scratch space for the start tag being read. The three arrays share one index, and attrColon
    /// holds -1 for an attribute without a prefix.
    /// </summary>
    int[] attrStart = new int[4], attrLength = new int[4], attrColon = new int[4];
    /// <summary>
    /// Text gathers here across several Read calls. The consumer methods reset textLength, not
    /// Read, so a span from ReadContent holds good only until the next move.
    /// </summary>
    char[] text = new char[64];
    int textLength;
    int localStart, localLength;

    public Node Kind { get; private set; }
    /// <summary>The current element ends in "/&gt;" and has no content and no end tag.</summary>
    public bool IsEmptyElement { get; private set; }
    /// <summary>The current element has no prefix and no default namespace is in scope.</summary>
    public bool InNoNamespace { get; private set; }
    /// <summary>
    /// Without its prefix, and a view into the document rather than a copy. An end tag does not
    /// bring back the parent's name.
    /// </summary>
    public ReadOnlySpan<char> LocalName => s.AsSpan(localStart, localLength);

    public SaveStateXmlScanner(string document)
    {
        s = document;
        // Must come before any scanning: IsNameStart accepts surrogate halves on the strength of
        // this check.
        CheckCharacters();
        // A leading byte order mark is stepped over, otherwise the declaration would not be found
        // at pos.
        if (s.Length > 0 && s[0] == '\uFEFF') pos = 1;
        // The white space test tells the declaration from a processing instruction whose name
        // merely begins with those letters, which is left for Read.
        if (StartsWith("<?xml") && pos + 5 < s.Length && SaveStateNumbers.IsWhite(s[pos + 5])) ReadDeclaration();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write a throw expression and
    /// the compiler knows that the path ends there.
    /// </summary>
    static SaveStateFormatException Fault(string what) => new(what);

    // ----- the consumer's view -----

    /// <summary>
    /// Moves to the next child element of the current container and returns true, or to the
    /// container's end tag and returns false. Only white space may stand between children.
    /// </summary>
    public bool NextChild()
    {
        while (true)
        {
            // Clears the previous node's text, so the check below sees one node's characters and
            // the buffer does not fill with indentation.
            textLength = 0;
            switch (Read())
            {
                case Node.Element: return true;
                // This is the container's end tag only if the previous child was consumed up to
                // its own; for the same reason an empty container must not be entered, as it has
                // no end tag to stop at.
                case Node.EndElement: return false;
                case Node.Text:
                    // The test runs on resolved text, so a space written as a character reference
                    // or in a CDATA section passes too.
                    foreach (char c in text.AsSpan(0, textLength))
                        if (!SaveStateNumbers.IsWhite(c)) throw Fault("text between elements");
                    break;
                default: throw Fault("unexpected end");
            }
        }
    }

    /// <summary>Passes over the current element and everything inside it.</summary>
    public void Skip()
    {
        // No end tag will come for an empty element; reading on would swallow its siblings.
        if (IsEmptyElement) return;
        // depth already counts the current element. For a child of the root it is 2, so outer is
        // 1: a grandchild's end tag leaves depth at 2 and the loop runs on, while the child's own
        // brings it to 1.
        int outer = depth - 1;
        while (true)
        {
            textLength = 0;
            var node = Read();
            if (node == Node.End) throw Fault("unexpected end");
            if (node == Node.EndElement && depth == outer) return;
        }
    }

    /// <summary>The text inside the current element, which must hold no elements.</summary>
    public ReadOnlySpan<char> ReadContent()
    {
        // Reset once and not inside the loop, so pieces split by a comment or a CDATA section
        // join: 1, a comment, then 2 gives "12".
        textLength = 0;
        if (IsEmptyElement) return default;
        while (true)
        {
            switch (Read())
            {
                case Node.Text: break;
                case Node.EndElement: return text.AsSpan(0, textLength);
                default: throw Fault("element inside a value");
            }
        }
    }

    /// <summary>Moves to the root element's start tag.</summary>
    public void ReadRoot()
    {
        if (Read() != Node.Element) throw Fault("no root element");
    }

    /// <summary>Reads what follows the root element: only comments, processing instructions and white space.</summary>
    public void ReadToEnd()
    {
        // The root must have been left already, either by NextChild returning false or because its
        // start tag was empty.
        if (Read() != Node.End) throw Fault("content after the root element");
    }

    // ----- scanning -----

    Node Read()
    {
        while (true)
        {
            if (pos >= s.Length)
            {
                // A document that breaks off while elements are open, or that has no root, ends up
                // here.
                if (!rootClosed) throw Fault("unexpected end");
                return Kind = Node.End;
            }
            if (s[pos] != '<')
            {
                if (depth == 0)
                {
                    if (!SaveStateNumbers.IsWhite(s[pos])) throw Fault("text outside the root element");
                    pos++;
                    continue;
                }
                ReadText();
                return Kind = Node.Text;
            }
            // The longer openers are tested first: comments and CDATA sections also begin with the
            // two characters that are refused further down as a document type declaration.
            if (StartsWith("</")) { ReadEndTag(); return Kind = Node.EndElement; }
            if (StartsWith("<!--")) { SkipComment(); continue; }
            if (StartsWith("<![CDATA["))
            {
                if (depth == 0) throw Fault("CDATA outside the root element");
                ReadCData();
                return Kind = Node.Text;
            }
            if (StartsWith("<!")) throw Fault("document type declarations are not accepted");
            if (StartsWith("<?")) { SkipProcessingInstruction(); continue; }
            ReadStartTag();
            return Kind = Node.Element;
        }
    }

    /// <summary>
    /// Reads a whole start tag, records its namespace declarations, then sets the name and flags
    /// that the consumer looks at.
    /// </summary>
    void ReadStartTag()
    {
        if (rootClosed) throw Fault("a second root element");
        pos++;
        ReadName(out int nameStart, out int nameLength, out int colon);
        // The element's own level. depth takes this value only at the end, and not at all for an
        // empty element, but bindings need it earlier.
        int level = depth + 1;
        int attrCount = 0;
        bool empty;
        while (true)
        {
            // Remembered because white space is optional before the closing bracket but required
            // before an attribute.
            bool white = SkipWhite();
            if (pos >= s.Length) throw Fault("unfinished start tag");
            if (s[pos] == '>') { pos++; empty = false; break; }
            if (s[pos] == '/')
            {
                if (pos + 1 < s.Length && s[pos + 1] == '>') { pos += 2; empty = true; break; }
                throw Fault("stray slash in a start tag");
            }
            if (!white) throw Fault("attributes need white space before them");
            ReadName(out int aStart, out int aLength, out int aColon);
            for (int i = 0; i < attrCount; i++)
                if (s.AsSpan(attrStart[i], attrLength[i]).SequenceEqual(s.AsSpan(aStart, aLength)))
                    throw Fault("repeated attribute");
            SkipWhite();
            Expect('=');
            SkipWhite();
            int valueLength = ReadAttributeValue();
            var name = s.AsSpan(aStart, aLength);
            // An empty value takes unprefixed names back out of any outer default namespace, hence
            // the Empty flag.
            if (name is "xmlns") Bind(aStart, 0, valueLength == 0, level);
            else if (aColon >= 0 && s.AsSpan(aStart, aColon - aStart) is "xmlns")
            {
                // For xmlns:xsd starting at 10, the colon is at 15 and the length is 9, so the
                // prefix has 10 + 9 - 15 - 1 = 3 characters.
                int prefixLength = aStart + aLength - aColon - 1;
                if (valueLength == 0) throw Fault("a prefix cannot be unbound");
                if (s.AsSpan(aColon + 1, prefixLength) is "xmlns") throw Fault("the xmlns prefix cannot be declared");
                Bind(aColon + 1, prefixLength, false, level);
            }
            if (attrCount == attrStart.Length)
            {
                Array.Resize(ref attrStart, attrCount * 2);
                Array.Resize(ref attrLength, attrCount * 2);
                Array.Resize(ref attrColon, attrCount * 2);
            }
            attrStart[attrCount] = aStart;
            attrLength[attrCount] = aLength;
            attrColon[attrCount] = aColon;
            attrCount++;
        }

        // Prefixes may be declared after their first use on the same tag, so check them last.
        for (int i = 0; i < attrCount; i++)
        {
            if (attrColon[i] < 0) continue;
            var prefix = s.AsSpan(attrStart[i], attrColon[i] - attrStart[i]);
            // An attribute with the xmlns prefix is itself a declaration and was handled above.
            if (prefix is not "xmlns") CheckPrefixBound(prefix);
        }
        if (colon >= 0)
        {
            var prefix = s.AsSpan(nameStart, colon - nameStart);
            if (prefix is "xmlns") throw Fault("an element cannot use the xmlns prefix");
            CheckPrefixBound(prefix);
            InNoNamespace = false;
            localStart = colon + 1;
            // For a:pos starting at 1, the colon is at 2 and the length is 5, leaving 1 + 5 - 2 -
            // 1 = 3 characters for pos.
            localLength = nameStart + nameLength - colon - 1;
        }
        else
        {
            // The attributes have been bound by now, so a default namespace declared on this very
            // tag counts for its own name.
            InNoNamespace = DefaultNamespaceIsEmpty();
            localStart = nameStart;
            localLength = nameLength;
        }

        IsEmptyElement = empty;
        if (empty)
        {
            // There will be no end tag to do it, so the scope of this element's declarations ends
            // here, and the root is marked closed if this was it.
            Unbind(level);
            if (level == 1) rootClosed = true;
            return;
        }
        if (depth == openStart.Length)
        {
            Array.Resize(ref openStart, depth * 2);
            Array.Resize(ref openLength, depth * 2);
        }
        // Stored at the old depth, so the element of level n sits at index n - 1, where ReadEndTag
        // looks for it.
        openStart[depth] = nameStart;
        openLength[depth] = nameLength;
        depth = level;
    }

    void ReadEndTag()
    {
        pos += 2;
        ReadName(out int nameStart, out int nameLength, out _);
        SkipWhite();
        Expect('>');
        // Has to precede the comparison, which indexes the stack at depth - 1.
        if (depth == 0) throw Fault("end tag without a start tag");
        // Names are compared as written, prefix included.
        if (!s.AsSpan(nameStart, nameLength).SequenceEqual(s.AsSpan(openStart[depth - 1], openLength[depth - 1])))
            throw Fault("end tag does not match");
        // Before the decrement, while depth is still the level of the element being closed.
        Unbind(depth);
        depth--;
        // Otherwise the flag of an empty last child would still stand after its parent has closed.
        IsEmptyElement = false;
        if (depth == 0) rootClosed = true;
    }

    /// <summary>Reads a quoted attribute value, checking its references; returns its length in the text.</summary>
    int ReadAttributeValue()
    {
        if (pos >= s.Length || s[pos] is not ('"' or '\'')) throw Fault("attribute value needs quotes");
        char quote = s[pos++];
        int start = pos;
        // AppendReference writes what it resolves into the text buffer. Here just its checks are
        // wanted, so the length is put back afterwards and element text is undisturbed.
        int keep = textLength;
        while (true)
        {
            if (pos >= s.Length) throw Fault("unfinished attribute value");
            char c = s[pos];
            if (c == quote) break;
            if (c == '<') throw Fault("'<' in an attribute value");
            if (c == '&') AppendReference();
            else pos++;
        }
        textLength = keep;
        // Counts the raw characters, references unresolved; the caller needs to know only whether
        // it is zero.
        int length = pos - start;
        pos++;
        return length;
    }

    void ReadText()
    {
        // Keeps the look-back for two closing brackets within this run of text.
        int runStart = pos;
        while (pos < s.Length)
        {
            char c = s[pos];
            if (c == '<') break;
            // Resolved characters skip the line-end handling below, so a carriage return written
            // as a reference survives while a bare one becomes a line feed.
            if (c == '&') { AppendReference(); continue; }
            if (c == '>' && pos - 2 >= runStart && s[pos - 1] == ']' && s[pos - 2] == ']')
                throw Fault("']]>' in text");
            pos++;
            if (c == '\r')
            {
                // Line ends read as a single line feed, as XML has it.
                if (pos < s.Length && s[pos] == '\n') pos++;
                c = '\n';
            }
            Append(c);
        }
    }

    void ReadCData()
    {
        pos += 9;
        // The end is found first, and everything before it is taken literally, ampersands and
        // angle brackets included.
        int end = s.IndexOf("]]>", pos, StringComparison.Ordinal);
        if (end < 0) throw Fault("unfinished CDATA section");
        while (pos < end)
        {
            char c = s[pos++];
            if (c == '\r')
            {
                if (pos < end && s[pos] == '\n') pos++;
                c = '\n';
            }
            Append(c);
        }
        pos = end + 3;
    }

    void SkipComment()
    {
        // The search starts after the opener so that its own dashes cannot close the comment. The
        // first double dash found must be the closing one, because XML forbids it inside a
        // comment.
        int end = s.IndexOf("--", pos + 4, StringComparison.Ordinal);
        if (end < 0 || end + 2 >= s.Length || s[end + 2] != '>') throw Fault("bad comment");
        pos = end + 3;
    }

    void SkipProcessingInstruction()
    {
        pos += 2;
        ReadName(out int start, out int length, out _);
        // XML reserves this name in any casing, and a proper declaration was already consumed by
        // the constructor.
        if (s.AsSpan(start, length).Equals("xml", StringComparison.OrdinalIgnoreCase))
            throw Fault("the XML declaration must come first");
        if (StartsWith("?>")) { pos += 2; return; }
        if (!SkipWhite()) throw Fault("bad processing instruction");
        int end = s.IndexOf("?>", pos, StringComparison.Ordinal);
        if (end < 0) throw Fault("unfinished processing instruction");
        pos = end + 2;
    }

    /// <summary>&lt;?xml version="1.x" [encoding="…"] [standalone="yes|no"] ?&gt;</summary>
    void ReadDeclaration()
    {
        pos += 5;
        SkipWhite();
        var version = ReadPseudoAttribute("version");
        // Accepts "1.0" or "1.1" but not "1.", since at least one digit must follow the point.
        if (version.Length < 3 || version[0] != '1' || version[1] != '.' || !AllDigits(version[2..]))
            throw Fault("bad XML version");
        bool white = SkipWhite();
        // If the white space is missing, this part is passed over and the check for the closing
        // mark fails instead.
        if (white && StartsWith("encoding"))
        {
            var encoding = ReadPseudoAttribute("encoding");
            // The name is checked for form and then dropped: the document is already a decoded
            // string.
            if (encoding.Length == 0 || !char.IsAsciiLetter(encoding[0])) throw Fault("bad encoding name");
            foreach (char c in encoding)
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-')) throw Fault("bad encoding name");
            white = SkipWhite();
        }
        if (white && StartsWith("standalone"))
        {
            var standalone = ReadPseudoAttribute("standalone");
            if (standalone is not ("yes" or "no")) throw Fault("bad standalone value");
            SkipWhite();
        }
        if (!StartsWith("?>")) throw Fault("bad XML declaration");
        pos += 2;
    }

    /// <summary>
    /// Returns the raw value between matching quotes, single or double, and leaves pos after the
    /// closing one; references are not resolved.
    /// </summary>
    ReadOnlySpan<char> ReadPseudoAttribute(string name)
    {
        if (!StartsWith(name)) throw Fault("bad XML declaration");
        pos += name.Length;
        SkipWhite();
        Expect('=');
        SkipWhite();
        if (pos >= s.Length || s[pos] is not ('"' or '\'')) throw Fault("bad XML declaration");
        char quote = s[pos++];
        int end = s.IndexOf(quote, pos);
        if (end < 0) throw Fault("bad XML declaration");
        var value = s.AsSpan(pos, end - pos);
        pos = end + 1;
        return value;
    }

    static bool AllDigits(ReadOnlySpan<char> span)
    {
        foreach (char c in span)
            if (!char.IsAsciiDigit(c)) return false;
        return span.Length > 0;
    }

    /// <summary>Resolves the entity or character reference at the current '&amp;' into the text buffer.</summary>
    void AppendReference()
    {
        int start = ++pos;
        while (pos < s.Length && s[pos] != ';')
        {
            if (!char.IsAsciiLetterOrDigit(s[pos]) && s[pos] != '#') throw Fault("bad reference");
            pos++;
        }
        if (pos >= s.Length) throw Fault("unfinished reference");
        var name = s.AsSpan(start, pos - start);
        // Steps past the semicolon before the switch, so that every return below leaves pos in the
        // right place.
        pos++;
        switch (name)
        {
            case "amp": Append('&'); return;
            case "lt": Append('<'); return;
            case "gt": Append('>'); return;
            case "quot": Append('"'); return;
            case "apos": Append('\''); return;
        }
        if (name.Length < 2 || name[0] != '#') throw Fault("unknown entity");
        bool hex = name[1] == 'x';
        var digits = name[(hex ? 2 : 1)..];
        if (digits.Length == 0) throw Fault("bad character reference");
        int code = 0;
        foreach (char c in digits)
        {
            // Setting bit 0x20 folds a letter to lower case: 'D' becomes 'd', which gives 3 + 10 =
            // 13.
            int d = char.IsAsciiDigit(c) ? c - '0'
                : hex && char.IsAsciiHexDigit(c) ? (c | 0x20) - 'a' + 10
                : throw Fault("bad character reference");
            code = code * (hex ? 16 : 10) + d;
            // Checked after each digit, so code cannot overflow however long the reference: the
            // largest value reached is 0x10FFFF × 16 + 15.
            if (code > 0x10FFFF) throw Fault("character reference out of range");
        }
        // Refuses zero and lone surrogates, which CheckCharacters could not see because they were
        // spelled as digits.
        if (!IsXmlChar(code)) throw Fault("character reference to a character XML does not allow");
        if (code < 0x10000) Append((char)code);
        else
        {
            // Splits a code point above U+FFFF into a surrogate pair. For 0x1F600 the rest is
            // 0xF600, whose upper bits 0x3D give 0xD83D and lower ten bits 0x200 give 0xDE00.
            code -= 0x10000;
            Append((char)(0xD800 + (code >> 10)));
            Append((char)(0xDC00 + (code & 0x3FF)));
        }
    }

    void Append(char c)
    {
        if (textLength == text.Length) Array.Resize(ref text, text.Length * 2);
        text[textLength++] = c;
    }

    /// <summary>
    /// Reads a name with at most one colon; colon is an index into the document, not into the name,
    /// or -1 when there is none.
    /// </summary>
    void ReadName(out int start, out int length, out int colon)
    {
        start = pos;
        colon = -1;
        // The colon is excluded by hand because IsNameStart lets it through, and a name may not
        // begin with an empty prefix.
        if (pos >= s.Length || !IsNameStart(s[pos]) || s[pos] == ':') throw Fault("bad name");
        pos++;
        while (pos < s.Length && IsNameChar(s[pos]))
        {
            if (s[pos] == ':')
            {
                if (colon >= 0) throw Fault("a name with two colons");
                colon = pos;
            }
            pos++;
        }
        length = pos - start;
        if (colon == pos - 1) throw Fault("a name ending in a colon");
    }

    void Bind(int prefixStart, int prefixLength, bool empty, int level)
    {
        if (bindingCount == bindings.Length) Array.Resize(ref bindings, bindingCount * 2);
        bindings[bindingCount++] = new Binding { PrefixStart = prefixStart, PrefixLength = prefixLength, Empty = empty, Depth = level };
    }

    /// <summary>
    /// Drops the declarations made at this level or deeper; those of outer elements lie below them
    /// and stay.
    /// </summary>
    void Unbind(int level)
    {
        while (bindingCount > 0 && bindings[bindingCount - 1].Depth >= level) bindingCount--;
    }

    bool DefaultNamespaceIsEmpty()
    {
        // Searches from the innermost declaration outwards, so the nearest default namespace
        // decides; with none declared, the name is in no namespace.
        for (int i = bindingCount - 1; i >= 0; i--)
            if (bindings[i].PrefixLength == 0) return bindings[i].Empty;
        return true;
    }

    void CheckPrefixBound(ReadOnlySpan<char> prefix)
    {
        // XML binds this prefix itself, so it needs no declaration.
        if (prefix is "xml") return;
        for (int i = bindingCount - 1; i >= 0; i--)
            if (bindings[i].PrefixLength > 0 && s.AsSpan(bindings[i].PrefixStart, bindings[i].PrefixLength).SequenceEqual(prefix))
                return;
        throw Fault("undeclared namespace prefix");
    }

    /// <summary>
    /// Ordinal, so the match does not depend on the culture; at the end of the document the span is
    /// empty and the answer is false.
    /// </summary>
    bool StartsWith(string literal) => s.AsSpan(pos).StartsWith(literal, StringComparison.Ordinal);

    void Expect(char c)
    {
        if (pos >= s.Length || s[pos] != c) throw Fault($"expected '{c}'");
        pos++;
    }

    /// <summary>
    /// Reports whether it moved, which callers use where white space is mandatory and ignore where
    /// it is optional.
    /// </summary>
    bool SkipWhite()
    {
        int start = pos;
        while (pos < s.Length && SaveStateNumbers.IsWhite(s[pos])) pos++;
        return pos > start;
    }

    void CheckCharacters()
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A proper pair is accepted as a whole and its second half stepped over; a lone half
            // falls through to IsXmlChar, whose ranges leave surrogates out.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (!IsXmlChar(c)) throw Fault("a character XML does not allow");
        }
    }

    /// <summary>Char ::= #x9 | #xA | #xD | [#x20-#xD7FF] | [#xE000-#xFFFD] | [#x10000-#x10FFFF]</summary>
    public static bool IsXmlChar(int c) =>
        c is 0x9 or 0xA or 0xD or (>= 0x20 and <= 0xD7FF) or (>= 0xE000 and <= 0xFFFD) or (>= 0x10000 and <= 0x10FFFF);

    static bool IsNameStart(char c) =>
        c is ':' or '_' or (>= 'A' and <= 'Z') or (>= 'a' and <= 'z')
            or (>= '\u00C0' and <= '\u00D6') or (>= '\u00D8' and <= '\u00F6') or (>= '\u00F8' and <= '\u02FF')
            or (>= '\u0370' and <= '\u037D') or (>= '\u037F' and <= '\u1FFF') or '\u200C' or '\u200D'
            or (>= '\u2070' and <= '\u218F') or (>= '\u2C00' and <= '\u2FEF') or (>= '\u3001' and <= '\uD7FF')
            or (>= '\uF900' and <= '\uFDCF') or (>= '\uFDF0' and <= '\uFFFD')
            or (>= '\uD800' and <= '\uDFFF'); // halves of a pair above U+FFFF, already checked as pairs

    /// <summary>
    /// Adds the digits, marks and punctuation that may continue a name but not begin one.
    /// </summary>
    static bool IsNameChar(char c) =>
        IsNameStart(c) || c is '-' or '.' or (>= '0' and <= '9') or '\u00B7'
            or (>= '\u0300' and <= '\u036F') or '\u203F' or '\u2040';
}
