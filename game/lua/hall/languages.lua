-- The game's languages, in the order the picker shows them, each named in its own language.
return {
    { code = 'zh_CN', name = '简体中文' },
    { code = 'zh_TW', name = '繁體中文' },
    { code = 'en', name = 'English' },
    { code = 'kr', name = '한국어' },
    { code = 'in_ID', name = 'Bahasa Indonesia' },
}
