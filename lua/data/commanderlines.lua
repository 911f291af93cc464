-- What each commander says: the key of its voice line as it steps forward and of its talk line when spoken to
-- (their texts are in the language tables).
gData = gData or {}

gData.commanderLines = {
    [1] = { voice = "commander.ashbyVoice", talk = "commander.ashbyTalk" },
    [2] = { voice = "commander.pellVoice", talk = "commander.pellTalk" },
    [3] = { voice = "commander.roeVoice", talk = "commander.roeTalk" },
}
