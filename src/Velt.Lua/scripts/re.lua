-- The "re" module: lpeg patterns written as text (a PEG syntax with captures), compiled by an lpeg
-- grammar of that syntax. Compiled texts are kept while in use, so repeated calls compile once.
local lpeg = require("lpeg")

local P, S, R, V = lpeg.P, lpeg.S, lpeg.R, lpeg.V
local C, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt, Carg = lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Cmt, lpeg.Carg
local patternMeta = getmetatable(P(true))
local any = P(1)

-- Classes named with %: the locale's, their one-letter forms, and those forms' complements in capitals.
local classes

local function updatelocale()
  local locale = lpeg.locale()
  classes = { nl = P("\n") }
  for name, set in pairs(locale) do classes[name] = set end
  local letters = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct",
    s = "space", u = "upper", w = "alnum", x = "xdigit" }
  for letter, name in pairs(letters) do
    classes[letter] = locale[name]
    classes[letter:upper()] = any - locale[name]
  end
end
updatelocale()

local function class(name, defs)
  local found = defs and defs[name] or classes[name]
  if not found then error("name '" .. name .. "' undefined", 0) end
  return found
end

local function definition(name, defs)
  local found = defs and defs[name]
  if found == nil then error("undefined name: " .. name, 0) end
  return found
end

-- p^n in this syntax is exactly n repetitions.
local function exactly(p, n)
  local result = P(true)
  for _ = 1, n do result = result * p end
  return result
end

local function rule(name, inGrammar)
  if not inGrammar then error("rule '" .. name .. "' used outside a grammar", 0) end
  return V(name)
end

local function addRule(rules, name, body)
  if rules[name] then error("'" .. name .. "' already defined as a rule", 0) end
  rules[name] = body
  return rules
end

local function patternError(text, at)
  local near = #text < at + 20 and text:sub(at) or text:sub(at, at + 20) .. "..."
  error("pattern error near '" .. near .. "'", 0)
end

local spacing = (S(" \t\n\r\f\v") + "--" * (any - "\n")^0)^0
local nameStart = R("az", "AZ") + "_"
local name = C(nameStart * (nameStart + R("09"))^0)
local arrow = spacing * "<-"
local number = C(R("09")^1) * spacing / tonumber
local quoted = "'" * C((any - "'")^0) * "'" + '"' * C((any - '"')^0) * '"'
local defs = Carg(1)
local defined = "%" * name * defs / class
local range = C(any) * "-" * C(any - "]") / function(from, to) return R(from .. to) end
local item = defined + range + C(any) / P
local charClass = "[" * C(P("^")^-1) * Cf(item * (item - "]")^0, patternMeta.__add)
  / function(negated, set) return negated == "^" and any - set or set end * "]"

local function apply(p, argument, operation) return operation(p, argument) end

local syntax = P({ "Pattern",
  Pattern = spacing * (Cg(Cc(true), "G") * V("Grammar") + Cg(Cc(false), "G") * V("Alternative"))
    * spacing * (-any + P(patternError)),
  Exp = spacing * (V("Grammar") + V("Alternative")),
  Grammar = Cf(V("First") * Cg(V("Definition"))^0, addRule) / P,
  First = V("Definition") / function(n, body) return addRule({ n }, n, body) end,
  Definition = name * arrow * V("Exp"),
  Alternative = Cf(V("Seq") * ("/" * spacing * V("Seq"))^0, patternMeta.__add),
  Seq = Cf(Cc(P(true)) * V("Prefix")^0, patternMeta.__mul),
  Prefix = "&" * spacing * V("Prefix") / patternMeta.__len
    + "!" * spacing * V("Prefix") / patternMeta.__unm
    + V("Suffix"),
  Suffix = Cf(V("Primary") * spacing * (V("Operation") * spacing)^0, apply),
  Operation = Cg(P("+") * Cc(1, patternMeta.__pow))
    + Cg(P("*") * Cc(0, patternMeta.__pow))
    + Cg(P("?") * Cc(-1, patternMeta.__pow))
    + "^" * (Cg(number * Cc(exactly)) + Cg(C(S("+-") * R("09")^1) / tonumber * Cc(patternMeta.__pow)))
    + "->" * spacing * (Cg((quoted + number) * Cc(patternMeta.__div))
      + P("{}") * Cc(nil, Ct)
      + Cg(name * defs / definition * Cc(patternMeta.__div)))
    + "=>" * spacing * Cg(name * defs / definition * Cc(Cmt))
    + ">>" * spacing * Cg(name * defs / definition * Cc(patternMeta.__mod))
    + "~>" * spacing * Cg(name * defs / definition * Cc(Cf)),
  Primary = "(" * V("Exp") * ")"
    + quoted / P
    + charClass
    + defined
    + "{:" * (name * ":" + Cc(nil)) * V("Exp") * ":}" / function(n, p) return n and Cg(p, n) or Cg(p) end
    + "=" * name / Cb
    + P("{}") / Cp
    + "{~" * V("Exp") * "~}" / Cs
    + "{|" * V("Exp") * "|}" / Ct
    + "{" * V("Exp") * "}" / C
    + P(".") * Cc(any)
    + (name * spacing * -arrow + "<" * name * ">") * Cb("G") / rule,
})

-- Strings are never dropped from weak tables, so every cache holds its patterns weakly instead.
local compiled = setmetatable({}, { __mode = "v" })

local function compile(text, definitions)
  if lpeg.type(text) == "pattern" then return text end
  local p = syntax:match(text, 1, definitions)
  if not p then error("incorrect pattern", 3) end
  return p
end

local function cached(text)
  local p = compiled[text]
  if not p then
    p = compile(text)
    compiled[text] = p
  end
  return p
end

local function match(subject, text, init)
  return cached(text):match(subject, init or 1)
end

local found = setmetatable({}, { __mode = "v" })

local function find(subject, text, init)
  local p = found[text]
  if not p then
    p = P({ Cp() * (cached(text) / 0) * Cp() + 1 * V(1) })
    found[text] = p
  end
  local first, after = p:match(subject, init or 1)
  if first then return first, after - 1 end
  return nil
end

local replaced = setmetatable({}, { __mode = "v" })

local function gsub(subject, text, replacement)
  local byReplacement = replaced[text] or setmetatable({}, { __mode = "v" })
  replaced[text] = byReplacement
  local p = byReplacement[replacement]
  if not p then
    p = Cs((cached(text) / replacement + 1)^0)
    byReplacement[replacement] = p
  end
  return p:match(subject)
end

return {
  compile = compile,
  match = match,
  find = find,
  gsub = gsub,
  updatelocale = updatelocale,
}
