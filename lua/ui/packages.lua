-- The interface packages the start screen needs: "emoji" (pictures of emoji code points, made by the content
-- builder) and "Main". Emoji tags such as [:1f600] in texts with bracket markup show as pictures once the
-- emoji parser is the toolkit's; the parser learns the emoji the package holds when it is first used, so the
-- package is added before that.

UiPackages = UiPackages or { loaded = false }
local P = UiPackages

P.Main = "Main"
P.Emoji = "emoji"

function P.Load()
  if P.loaded then return end
  P.loaded = true
  ExUIPackage.AddPackage(P.Emoji, true)
  ExUIPackage.AddPackage(P.Main, true)
  BracketMarkupParser.inst = EmojiParser.inst
  -- the emoji a text input shows as pictures
  P.emojiMap = EmojiParser.AddEmojiStr(EmojiParser.FirstCode, EmojiParser.LastCode)
  print("Interface packages: " .. tostring(ExUIPackage.IsLoaded(P.Main)) .. ", " .. EmojiParser.TAGS.Count .. " emoji")
end

return P
