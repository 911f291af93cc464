-- What each commander says: its voice line as it steps forward and its talk line when spoken to. A line names
-- the key of its translated text; its Chinese text is shown where no translation is loaded.
gData = gData or {}

gData.commanderLines = {
    [1] = { voice = { key = "commander.1.voice", text = "舰队听令，随我出航！" },
            talk = { key = "commander.1.talk", text = "炮手就位——齐射要整齐划一，一炮都不许乱。" } },
    [2] = { voice = { key = "commander.2.voice", text = "木匠们，船身就交给你们了。" },
            talk = { key = "commander.2.talk", text = "一艘修好的船，胜过两艘沉没的船。" } },
    [3] = { voice = { key = "commander.3.voice", text = "风向正好，升满帆！" },
            talk = { key = "commander.3.talk", text = "盯紧旗舰的信号旗，谁也别掉队。" } },
}
