/*
 * The simulations' settings: every key the services read, with its default and what it accepts.
 * Tests and the runner set them by name; a key or value the services would not understand is
 * refused with the reason in the last error, so a typing mistake never passes silently.
 */
#include <errno.h>
#include <limits.h>
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "last_error.h"
#include "services.h"

typedef enum SettingKind {
    SETTING_CHOICE,
    SETTING_INT,
    SETTING_MILLISECONDS,
    SETTING_TEXT,
} SettingKind;

typedef struct Setting {
    const char *key;
    SettingKind kind;
    const char *defaultValue;
    const char *choices; /* SETTING_CHOICE: the accepted words, separated by '|' */
} Setting;

static const Setting settings[] = {
    {"account.login", SETTING_CHOICE, "success", "success|cancel|failure"},
    {"account.user", SETTING_TEXT, "", NULL},
    {"account.delayMilliseconds", SETTING_MILLISECONDS, "0", NULL},
    {"account.failureCode", SETTING_INT, "-1", NULL},
    {"account.failureText", SETTING_TEXT, "login failed (simulated)", NULL},
    {"account.binding", SETTING_CHOICE, "success", "success|failure"},
    {"account.antiAddiction", SETTING_INT, "0", NULL},
    {"account.isDefault", SETTING_INT, "1", NULL},
    {"purchase.outcome", SETTING_CHOICE, "success", "success|cancel|failure|pending"},
    {"purchase.delayMilliseconds", SETTING_MILLISECONDS, "0", NULL},
    {"purchase.pendingMilliseconds", SETTING_MILLISECONDS, "1000", NULL},
    {"purchase.failureCode", SETTING_INT, "1", NULL},
    {"purchase.failureText", SETTING_TEXT, "payment declined (simulated)", NULL},
    {"purchase.products", SETTING_TEXT, "coins_100=0.99;coins_550=4.99", NULL},
    {"purchase.isDefault", SETTING_INT, "1", NULL},
};

#define SETTING_COUNT (sizeof settings / sizeof settings[0])

static pthread_mutex_t settings_lock = PTHREAD_MUTEX_INITIALIZER;
static VeltDictionary *values; /* only the keys set since the last reset */

static const Setting *find_setting(const char *key)
{
    for (size_t i = 0; i < SETTING_COUNT; i++)
        if (strcmp(settings[i].key, key) == 0)
            return &settings[i];
    return NULL;
}

static int parse_int(const char *text, long *value)
{
    char *end;
    errno = 0;
    *value = strtol(text, &end, 10);
    return *text != '\0' && *end == '\0' && errno == 0 && *value >= INT_MIN && *value <= INT_MAX;
}

static int is_choice(const char *choices, const char *value)
{
    size_t length = strlen(value);
    for (const char *word = choices; *word != '\0';) {
        const char *bar = strchr(word, '|');
        size_t wordLength = bar != NULL ? (size_t)(bar - word) : strlen(word);
        if (wordLength == length && strncmp(word, value, length) == 0)
            return 1;
        word += wordLength + (bar != NULL ? 1 : 0);
    }
    return 0;
}

static int accepts(const Setting *setting, const char *value)
{
    long number;
    switch (setting->kind) {
    case SETTING_CHOICE:
        if (is_choice(setting->choices, value))
            return 1;
        last_error_set("%s takes one of %s, not \"%s\"", setting->key, setting->choices, value);
        return 0;
    case SETTING_INT:
        if (parse_int(value, &number))
            return 1;
        last_error_set("%s takes a whole number, not \"%s\"", setting->key, value);
        return 0;
    case SETTING_MILLISECONDS:
        if (parse_int(value, &number) && number >= 0)
            return 1;
        last_error_set("%s takes a whole number of milliseconds, 0 or more, not \"%s\"", setting->key, value);
        return 0;
    case SETTING_TEXT:
        return 1;
    }
    return 0;
}

int32_t VeltcoreServiceConfigure(const char *key, const char *value)
{
    last_error_clear();
    if (key == NULL || value == NULL) {
        last_error_set("a service setting needs a key and a value");
        return 0;
    }
    const Setting *setting = find_setting(key);
    if (setting == NULL) {
        last_error_set("no service setting is called \"%s\"", key);
        return 0;
    }
    if (!accepts(setting, value))
        return 0;
    pthread_mutex_lock(&settings_lock);
    if (values == NULL)
        values = dictionary_new();
    int stored = values != NULL && dictionary_put(values, key, value);
    pthread_mutex_unlock(&settings_lock);
    if (!stored)
        last_error_set("out of memory setting %s", key);
    return stored;
}

char *service_setting_text(const char *key)
{
    const Setting *setting = find_setting(key);
    pthread_mutex_lock(&settings_lock);
    const char *value = dictionary_get(values, key);
    char *copy = strdup(value != NULL ? value : setting != NULL ? setting->defaultValue : "");
    pthread_mutex_unlock(&settings_lock);
    return copy != NULL ? copy : calloc(1, 1);
}

int service_setting_int(const char *key)
{
    char *text = service_setting_text(key);
    long value = 0;
    if (text != NULL && !parse_int(text, &value))
        value = 0;
    free(text);
    return (int)value;
}

int service_setting_is(const char *key, const char *expected)
{
    char *text = service_setting_text(key);
    int same = text != NULL && strcmp(text, expected) == 0;
    free(text);
    return same;
}

void service_settings_reset(void)
{
    pthread_mutex_lock(&settings_lock);
    VeltDictionary *old = values;
    values = NULL;
    pthread_mutex_unlock(&settings_lock);
    dictionary_free(old);
}
