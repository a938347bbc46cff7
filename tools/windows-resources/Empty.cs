// Nothing: this assembly exists for its Windows resources.
